/*
 * Compares the water's point queries, GetHeightOffsetAt and GetNormalAt, with the surface that is
 * drawn. The drawn height has two parts: the grid's own vertices, moved on the CPU from the height
 * maps, and two sines added by the shader, which ShaderVertex repeats here in C#. The tests set
 * the sines on the rig's material, run frames so that the clock and the grid move, and only then
 * query. Other tests hold the queries to the same answers with and without drawing, and to values
 * worked out by hand.
 */
using System.Numerics;
using CupRacer.Water;
using static CupRacer.Water.WaterShaderNames;

namespace CupRacer.Tests.Water;

/// <summary>Where the displaced surface is: the point queries against what the water shader draws.</summary>
public class SurfaceTests
{
    /// <summary>
    /// The water shader's vertex displacement under "WATER_DISPLACEMENT_ON", as written in
    /// Shaders/Water/Water3.glsl: it reads the scale and origin from the model matrix and adds the
    /// two sines of "_Displacement" and "_DisplacementXz" at "_NoiseTime" to the grid's height.
    /// </summary>
    static Vector3 ShaderVertex(Vector3 vertex, Matrix4x4 model, Vector4 d, Vector4 a, float noiseTime)
    {
        // Vectors are rows in System.Numerics, so the length of each of the first three rows is
        // the scale along that axis, even for a turned model.
        var scale = new Vector3(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
        // The translation is in the fourth row. Divided by the scale it is in grid units: position
        // (4, -6) at scale (3, 5) gives 1.333 and -1.2.
        float originX = model.M41 / scale.X, originZ = model.M43 / scale.Z;
        // The amplitudes shrink by the horizontal scales, then grow by the vertical one in the
        // final transform: 0.6 / 3 * 2 gives a swell of 0.4 in the world.
        float ax = a.X / scale.X, az = a.Z / scale.Z;
        float phaseX = d.X * (vertex.X + originX) + d.Z * noiseTime;
        float phaseZ = d.Y * (vertex.Z + originZ) + d.W * noiseTime;
        var p = vertex with { Y = vertex.Y + MathF.Sin(phaseX) * ax + MathF.Sin(phaseZ) * az };
        return Vector3.Transform(p, model);
    }

    [Fact]
    public void The_height_query_gives_the_surface_the_shader_draws_at_every_vertex()
    {
        // Off the origin and scaled differently on each axis, so a query that left out the
        // position or mixed up two scales would not match.
        var position = new Vector3(4f, 1.5f, -6f);
        var scale = new Vector3(3f, 2f, 5f);
        using var rig = new WaterRig(position, scale, heightMaps: true);
        rig.Manager.m_HeightDisplacement = 0.3f;
        rig.Material.SetVector(Displacement, new Vector4(1.7f, 2.3f, 1.1f, -0.8f));
        rig.Material.SetVector(DisplacementXz, new Vector4(0.6f, 0f, 1.5f, 0f));
        rig.Frames(50);

        // Read after the frames, when the vertices already hold the height map part; ShaderVertex
        // adds just the sines to it.
        var mesh = rig.Water.GetMesh()!;
        var model = rig.Water.Transform.LocalToWorldMatrix;
        var d = rig.Material.GetVector(Displacement);
        var a = rig.Material.GetVector(DisplacementXz);
        float time = rig.Material.GetFloat(Water3Manager.NoiseTimeProperty);
        Assert.True(time > 0.5f);
        float spread = 0f;
        foreach (var vertex in mesh.Vertices)
        {
            var drawn = ShaderVertex(vertex, model, d, a, time);
            // The point is sunk to -50 to show that its own height has no say: X and Z choose the
            // spot and Y is replaced by the surface.
            var queried = rig.Water.GetHeightOffsetAt(drawn with { Y = -50f });
            Assert.Equal(drawn.X, queried.X, 3);
            Assert.Equal(drawn.Z, queried.Z, 3);
            Assert.Equal(drawn.Y, queried.Y, 3);
            // Tracks the largest distance from the resting height of 1.5, so that the test cannot
            // pass on a surface that is merely flat.
            spread = MathF.Max(spread, MathF.Abs(drawn.Y - position.Y));
        }
        Assert.True(spread > 0.3f, $"the surface hardly moves ({spread}): the comparison would prove little");
    }

    [Fact]
    public void Headless_the_grid_stays_flat_and_unreflected_yet_the_surface_answers_as_when_drawn()
    {
        // Builds two rigs that differ in the drawing flag alone. Both run 40 frames, so their
        // clocks agree and the answers can be compared one to one.
        WaterRig Rig(bool drawing)
        {
            var rig = new WaterRig(new Vector3(4f, 1.5f, -6f), new Vector3(3f, 2f, 5f), heightMaps: true, drawing: drawing);
            rig.Material.SetVector(Displacement, new Vector4(1.7f, 2.3f, 1.1f, -0.8f));
            rig.Material.SetVector(DisplacementXz, new Vector4(0.6f, 0f, 1.5f, 0f));
            rig.Frames(40);
            return rig;
        }
        using var drawn = Rig(drawing: true);
        using var headless = Rig(drawing: false);

        Assert.True(drawn.Water.IsDirty);
        Assert.Contains(drawn.Water.GetMesh()!.Vertices, v => v.Y != 0f);
        Assert.NotEmpty(drawn.Water.ReflectionCameras);
        Assert.False(headless.Water.IsDirty);
        Assert.All(headless.Water.GetMesh()!.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.Empty(headless.Water.ReflectionCameras);
        // What floats reads these: they must not depend on whether anyone looks.
        for (float x = -12f; x <= 12f; x += 2.9f)
            for (float z = -20f; z <= 8f; z += 3.7f)
            {
                var p = new Vector3(x, 0f, z);
                // Compared without a tolerance: both rigs have to reach the same floats, not just
                // similar ones.
                Assert.Equal(drawn.Water.GetHeightOffsetAt(p), headless.Water.GetHeightOffsetAt(p));
                Assert.Equal(drawn.Water.GetNormalAt(p, 1f), headless.Water.GetNormalAt(p, 1f));
            }
    }

    [Fact]
    public void A_flat_water_answers_its_own_height_and_an_upward_normal()
    {
        using var rig = new WaterRig(new Vector3(2f, 0.75f, 1f), new Vector3(4f, 1f, 4f));
        rig.Frames(3);
        var p = new Vector3(-3.2f, 10f, 5.5f);

        Assert.Equal(new Vector3(-3.2f, 0.75f, 5.5f), rig.Water.GetHeightOffsetAt(p), new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitY, rig.Water.GetNormalAt(p, 1f), new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void The_normal_leans_away_from_a_rising_swell()
    {
        using var rig = new WaterRig();
        // With the height map part off, the sines are all that shapes the surface and the slope
        // can be worked out by hand.
        rig.Manager.m_CpuDisplacementModel = Water3Manager.CpuDisplacementModel.None;
        // One sine along x only, frozen in time: y = 0.2 sin(x).
        rig.Material.SetVector(Displacement, new Vector4(1f, 0f, 0f, 0f));
        rig.Material.SetVector(DisplacementXz, new Vector4(0.2f, 0f, 0f, 0f));
        rig.Frames(1);

        // The exact slope at x = 0.05 is 0.2 * cos(0.05), about 0.19975, so the rounded 0.2 lies
        // well within the tolerance.
        var n = rig.Water.GetNormalAt(new Vector3(0.05f, 0f, 0f), 0.1f);
        // Near x = 0 the slope is 0.2: the normal is (-0.2, 1, 0), normalised.
        Assert.Equal(Vector3.Normalize(new Vector3(-0.2f, 1f, 0f)), n, new Vector3Comparer(2e-3f));
    }
}
