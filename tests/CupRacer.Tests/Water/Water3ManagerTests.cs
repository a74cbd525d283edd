/*
 * Checks how Water3Manager is found or generated, how it takes in height maps and how it moves the
 * grid. A map holds its height in alpha; the fill copies that to blue and writes slopes into red
 * and green. Each frame two such maps, scrolled by the clock, set the vertex heights through
 * DisplaceMesh, and GetDisplaceMeshAmountAt works out the same height for one point. Lookup and
 * slots are tested on a bare engine, the gradient fill on a lone texture, and the rest on a
 * WaterRig that brings its own manager.
 */
using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Rendering;
using CupRacer.Water;

namespace CupRacer.Tests.Water;

using Engine = CupRacer.Engine.Engine;

public class Water3ManagerTests
{
    [Fact]
    public void Without_a_manager_in_the_scene_one_is_made_with_the_waters_material_and_said_so_once()
    {
        using var engine = new Engine();
        using var log = engine.Log.Capture();
        var material = new Material("Water/Water3");
        var so = new SceneObject("water");
        so.AddComponent<MeshRenderer>();
        // The water gets its material before the first Instance call, since the generated manager
        // takes its shared material from there.
        so.AddComponent<Water3>().m_Water3Material = material;

        var made = Water3Manager.Instance();
        // The second call has to find the manager made by the first; if it made another, the
        // warning would be counted twice.
        var again = Water3Manager.Instance();

        Assert.Same(made, again);
        Assert.Equal(Water3Manager.ObjectName, made.SceneObject.Name);
        Assert.Same(material, made.m_SharedWaterMaterial);
        Assert.Equal(1, log.Count(LogLevel.Warning, "could not locate an Water3Manager object. generated."));
    }

    [Fact]
    public void A_manager_placed_in_the_scene_is_the_one_handed_out()
    {
        using var rig = new WaterRig();
        // The capture starts after the rig is built, so the empty log speaks for the lookup and
        // one frame.
        using var log = rig.Engine.Log.Capture();

        Assert.Same(rig.Manager, Water3Manager.Instance());
        rig.Frames(1);
        Assert.Same(rig.Manager, rig.Water.m_WaterManager);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Height_maps_go_to_slot_zero_or_else_the_second_and_are_filled_once()
    {
        using var engine = new Engine();
        var manager = new SceneObject("m").AddComponent<Water3Manager>();
        var first = WaterRig.UniformMap(0.3f);
        var second = WaterRig.UniformMap(0.7f);

        // Index 0 fills the first slot and 5 falls through to the second. The null that follows
        // leaves the first slot's map in place, and reading with 7 also ends at the second.
        manager.SetDisplacementHeightMap(first, 0);
        manager.SetDisplacementHeightMap(second, 5);
        manager.SetDisplacementHeightMap(null, 0);

        Assert.Same(first, manager.GetDisplacementHeightMap(0));
        Assert.Same(second, manager.GetDisplacementHeightMap(1));
        Assert.Same(second, manager.GetDisplacementHeightMap(7));
        Assert.Equal(0.7f, second.GetPixel(1, 1).b, 2);   // filled: blue holds the height
        // The same map again is not filled again: a mark left in its slope channel stays.
        second.SetPixel(1, 1, new Color(0.9f, 0.5f, 0.7f, 0.7f));
        // A second fill would write 0.5 over the mark, as a uniform map has no slope.
        manager.SetDisplacementHeightMap(second, 1);
        Assert.Equal(0.9f, second.GetPixel(1, 1).r, 2);
    }

    /// <summary>
    /// A slope is stored as 0.5 plus half the difference to the previous pixel: a rise of 0.2 gives
    /// 0.6, and the wrap from 0.8 down to 0.2 gives 0.5 - 0.3 = 0.2. A clamped edge pixel is
    /// compared with itself and stays at 0.5.
    /// </summary>
    [Theory]
    // Alpha rising by 0.2 per column: red 0.6 past the first column, green flat at 0.5.
    [InlineData(true, TextureWrapMode.Repeat, 2, 0.6f, 0.5f)]
    // The same rise along rows goes to green.
    [InlineData(false, TextureWrapMode.Repeat, 2, 0.5f, 0.6f)]
    // Column 0 looks back at the last column (0.8 -> 0.2) when the map repeats...
    [InlineData(true, TextureWrapMode.Repeat, 0, 0.2f, 0.5f)]
    // ...and at itself when it is clamped.
    [InlineData(true, TextureWrapMode.Clamp, 0, 0.5f, 0.5f)]
    public void The_gradient_fill_writes_backward_height_differences_into_red_and_green(bool alongX, TextureWrapMode wrap, int at, float red, float green)
    {
        var map = new Texture2D(4, 4) { WrapMode = wrap };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                // Gives heights of 0.2, 0.4, 0.6 and 0.8 along the chosen axis and the same height
                // along the other.
                float a = 0.2f + 0.2f * (alongX ? x : y);
                map.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }

        Water3Manager.FillWithGradiant(map);

        // The index runs along the rising axis; the other coordinate stays at 1, where the flat
        // direction gives 0.5.
        var c = alongX ? map.GetPixel(at, 1) : map.GetPixel(1, at);
        Assert.Equal(red, c.r, 2);
        Assert.Equal(green, c.g, 2);
        Assert.Equal(c.a, c.b, 2);
        Assert.Equal(0.2f + 0.2f * at, c.a, 2);   // the height itself is left as it was
    }

    [Fact]
    public void Switched_off_the_manager_leaves_the_mesh_alone_and_answers_zero()
    {
        using var rig = new WaterRig(heightMaps: true);
        // One frame with the mode on comes first, so the zeros below are due to the switch and not
        // to a manager that has yet to run.
        rig.Frames(1);
        rig.Manager.m_CpuDisplacementModel = Water3Manager.CpuDisplacementModel.None;
        var mesh = MeshBuilder.Plane(4, 4, 2, 2);
        // A copy is needed because displacement writes into the vertex array itself; a mere
        // reference would compare the array with itself.
        var before = (Vector3[])mesh.Vertices.Clone();

        Assert.False(rig.Manager.DisplaceMesh(mesh, rig.Water.Transform));
        Assert.Equal(before, mesh.Vertices);
        Assert.Equal(0f, rig.Manager.GetDisplaceMeshAmountAt(new Vector3(1f, 0f, 2f), rig.Water.Transform));
    }

    [Fact]
    public void Maps_at_half_height_leave_the_grid_flat_and_its_normals_untilted()
    {
        using var rig = new WaterRig();
        // Channels hold bytes: the two halves nearest to 0.5 are 127 and 128 of 255, which add up to 1.
        rig.Material.SetTexture(Water3Manager.HeightMapProperty, WaterRig.UniformMap(127f / 255f));
        rig.Material.SetTexture(Water3Manager.SecondHeightMapProperty, WaterRig.UniformMap(128f / 255f));
        rig.Frames(2);

        var mesh = rig.Water.GetMesh()!;
        // Shows that the displacement did run, so the zero heights below are its result and not an
        // untouched grid.
        Assert.True(rig.Water.IsDirty);
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y, 5));
        // A slope of 0.5 is stored as 128 of 255 too: the tilt is zero to within that byte.
        float tilt = (2f / 255f) * 2f * rig.Manager.m_NormalsDisplacement;
        // Two slopes of 128 / 255 leave (256 / 255) * 2 - 2 = 2 / 255, which is half the allowed
        // tilt before the normals factor.
        Assert.All(mesh.Normals, n => Assert.True(MathF.Abs(n.X) <= tilt && MathF.Abs(n.Z) <= tilt, $"tilted normal {n}"));
    }

    [Fact]
    public void Each_vertex_gets_the_maps_height_read_crosswise_and_the_point_query_agrees()
    {
        var position = new Vector3(3f, 0.5f, -7f);
        var scale = new Vector3(2f, 0.5f, 3f);
        using var rig = new WaterRig(position, scale, heightMaps: true);
        var m = rig.Manager;
        m.m_HeightDisplacement = 0.4f;
        m.m_DisplacementTiling = 0.3f;
        m.m_SmallWavesSpeed = 0.5f;
        rig.Frames(40);
        var first = m.GetDisplacementHeightMap(0)!;
        var second = m.GetDisplacementHeightMap(1)!;
        // The scroll offset depends on the engine's clock, so it must be worked out before another
        // frame runs, while it still matches the grid.
        float s = m.m_DisplacementTiling + rig.Engine.Time.Time * 0.1f * m.m_SmallWavesSpeed;
        // Dividing by the vertical scale cancels the transform's own: 0.4 / 0.5 = 0.8 on the grid
        // is 0.4 again in the world.
        float h = m.m_HeightDisplacement / scale.Y;
        var mesh = rig.Water.GetMesh()!;

        for (int i = 0; i < mesh.VertexCount; i += 7)
        {
            var v = mesh.Vertices[i];
            // Puts the vertex into world position divided by scale, the origin being at 3 / 2 =
            // 1.5 and -7 / 3, about -2.333. Waters with equal scales thus share one pattern
            // wherever they lie.
            float x = position.X / scale.X + v.X, z = position.Z / scale.Z + v.Z;
            float u = s + x * m.m_DisplacementTiling, w = s + z * m.m_DisplacementTiling;
            var c1 = first.GetPixelBilinear(u, w);
            // The second map is read with its coordinates swapped, so the two patterns cross
            // instead of running side by side.
            var c2 = second.GetPixelBilinear(w, u);
            // Two heights from 0 to 1 add up to 0 to 2, which this maps to -2 to 2; with h = 0.8 a
            // vertex can move by at most 1.6 either way.
            Assert.Equal(h * ((c1.a + c2.a) * 2f - 2f), v.Y, 4);
            Assert.Equal(((c1.r + c2.r) * 2f - 2f) * m.m_NormalsDisplacement, mesh.Normals[i].X, 4);
            Assert.Equal(((c1.g + c2.g) * 2f - 2f) * m.m_NormalsDisplacement, mesh.Normals[i].Z, 4);
            // The query takes x and z already divided by the scale, not plain world coordinates,
            // and the 123 shows that y is ignored.
            Assert.Equal(v.Y, m.GetDisplaceMeshAmountAt(new Vector3(x, 123f, z), rig.Water.Transform), 4);
        }
    }

    [Fact]
    public void The_noise_clock_runs_with_the_frames_goes_to_the_material_and_restarts_when_enabled()
    {
        using var rig = new WaterRig();
        rig.Frames(10, 0.05f);

        Assert.Equal(0.5f, rig.Manager.m_Timer, 4);
        // An exact comparison, as the material is given the timer's own value; the sum above needs
        // a tolerance because 0.05 is added ten times.
        Assert.Equal(rig.Manager.m_Timer, rig.Material.GetFloat(Water3Manager.NoiseTimeProperty));
        rig.Manager.Enabled = false;
        rig.Manager.Enabled = true;
        // No frame runs after enabling, so the zero comes from the enabling itself.
        Assert.Equal(0f, rig.Manager.m_Timer);
    }
}
