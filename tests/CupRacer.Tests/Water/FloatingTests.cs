/*
 * Compares what floats with what is drawn: the fluid volume's wave height, a buoyant physics body
 * and the simpler Water3Float are each held against the height that the water surface reports.
 * Pool builds the volume for the physics tests, while the Water3Float tests need only a surface.
 * Tests set the swell through material vectors and the manager's height setting, then step frames
 * before they read results. Where an exact height is expected, the swell is cut down to a single
 * sine that can be worked out by hand.
 */
using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Physics;
using CupRacer.Water;
using static CupRacer.Water.WaterShaderNames;

namespace CupRacer.Tests.Water;

public class FloatingTests
{
    /// <summary>A fluid volume like a level's: the box trigger on an unscaled root, the surface on a child.</summary>
    static (WaterRig Rig, Water3FluidVolume Volume, BoxCollider Box) Pool(Vector3? surfaceScale = null)
    {
        var rig = new WaterRig(waterScale: surfaceScale);
        var root = new SceneObject("pool") { Tag = "water" };
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(30f, 4f, 30f);
        box.IsTrigger = true;
        var volume = root.AddComponent<Water3FluidVolume>();
        // Parenting without keeping the world placement leaves the surface its local scale, while
        // the box on the root stays unscaled. The caller owns the returned rig and has to dispose
        // it.
        rig.Water.Transform.SetParent(root.Transform, false);
        return (rig, volume, box);
    }

    [Theory]
    // No swell and no height maps: no amplitude; the box's top sits at the object's height.
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f)]
    // The sines' and the maps' reach add up: 3.5 + 0.5 + 0.25.
    [InlineData(0.5f, 0.25f, 3.5f, 1f, 1f, 1f, 4.25f)]
    // Amplitudes are in the surface's local units: a scaled surface reaches (3.5 / 2 + 0.5 / 4 + 0.25 / 5) × 2.
    [InlineData(0.5f, 0.25f, 3.5f, 4f, 2f, 5f, 3.85f)]
    public void The_volume_reaches_as_high_as_the_waves_and_its_box_hangs_below_that(float ax, float az, float height, float sx, float sy, float sz, float amplitude)
    {
        var (rig, volume, box) = Pool(new Vector3(sx, sy, sz));
        using var _ = rig;
        // Only the first and third components are amplitudes that count towards the reach; the 9s
        // would spoil the expected sum if the volume read the other two.
        rig.Material.SetVector(DisplacementXz, new Vector4(ax, 9f, az, 9f));
        rig.Manager.m_HeightDisplacement = height;
        rig.Frames(1);

        Assert.Equal(amplitude, volume.waveAmplitude, 4);
        // The box is 4 high, so a centre 2 below the amplitude puts its top exactly at the wave's
        // reach: for 4.25 the centre is 2.25 and the top 4.25.
        Assert.Equal(new Vector3(0f, amplitude - 2f, 0f), box.Center);
        Assert.Equal(amplitude, volume.VolumeBounds.max.Y, 4);
        if (amplitude == 0f) Assert.Equal(0f, volume.WaveFunction(new Vector3(3f, 0f, 1f)));
    }

    [Fact]
    public void The_fluid_surface_is_the_drawn_water_surface()
    {
        var (rig, volume, _) = Pool();
        using var __ = rig;
        rig.Material.SetTexture(Water3Manager.HeightMapProperty, WaterRig.LoadMap("Textures/WaterHeight1"));
        rig.Material.SetTexture(Water3Manager.SecondHeightMapProperty, WaterRig.LoadMap("Textures/WaterHeight2"));
        rig.Material.SetVector(Displacement, new Vector4(1.3f, 0.9f, 1.1f, 0.7f));
        rig.Material.SetVector(DisplacementXz, new Vector4(0.3f, 0f, 0.2f, 0f));
        rig.Manager.m_HeightDisplacement = 0.4f;
        rig.Frames(30);

        float lowest = float.MaxValue, highest = float.MinValue;
        var points = new List<Vector3>();
        for (float x = -4f; x <= 4f; x += 0.8f)
            for (float z = -4f; z <= 4f; z += 1.1f)
            {
                var p = new Vector3(x, 0.3f, z);
                float drawn = rig.Water.GetHeightOffsetAt(p).Y;
                // The point starts at height 0.3, wherever the water is; projecting it must
                // replace that height with the drawn one.
                Assert.Equal(drawn, volume.ProjectPointOntoSurface(p).Y, 4);
                lowest = MathF.Min(lowest, drawn);
                highest = MathF.Max(highest, drawn);
                points.Add(p);
            }
        // Guards the comparison above, which flat water would pass without proving anything.
        Assert.True(highest - lowest > 0.3f, $"the surface is nearly flat ({lowest}..{highest})");
        // Asked for all the points at once (as buoyancy asks for its columns), the same values to the bit.
        var values = new float[points.Count];
        volume.WaveFunctions(points.ToArray(), values);
        Assert.Equal(points.ConvertAll(volume.WaveFunction), values);
    }

    [Fact]
    public void A_floating_body_rises_and_falls_with_the_drawn_swell()
    {
        var (rig, volume, _) = Pool();
        using var __ = rig;
        // Without the height maps' share only the sine below moves the water, so the size of the
        // swell is known.
        rig.Manager.m_CpuDisplacementModel = Water3Manager.CpuDisplacementModel.None;
        rig.Manager.m_HeightDisplacement = 0f;
        // A long slow swell along x, 0.4 high: a small box has time to follow it.
        rig.Material.SetVector(Displacement, new Vector4(0.3f, 0f, 1.2f, 0f));
        rig.Material.SetVector(DisplacementXz, new Vector4(0.4f, 0f, 0f, 0f));
        var body = Buoyancy.Pool.Body(new Vector3(0f, 0f, 0f), mass: 0.2f, size: new Vector3(0.4f, 0.4f, 0.4f));
        Buoyancy.Pool.Float(body, weightFactor: 2f);
        // Gives the body 2.4 s to settle from its starting place before the 6 s that are recorded.
        rig.Frames(120, 0.02f);

        var heights = new List<(float Body, float Surface)>();
        for (int i = 0; i < 300; i++)
        {
            rig.Engine.Step(0.02f);
            var p = body.Transform.Position;
            heights.Add((p.Y, rig.Water.GetHeightOffsetAt(p).Y));
        }
        float bodyRange = heights.Max(h => h.Body) - heights.Min(h => h.Body);
        float surfaceRange = heights.Max(h => h.Surface) - heights.Min(h => h.Surface);
        // An amplitude of 0.4 spans at most 0.8 from trough to crest, so 0.6 means that the body
        // met most of the swell.
        Assert.True(surfaceRange > 0.6f, $"the swell under the body spans only {surfaceRange}");
        Assert.True(bodyRange > 0.5f * surfaceRange, $"the body moved {bodyRange} on a swell of {surfaceRange}");
        // The ranges alone would also accept a body moving out of step. Moving against the swell,
        // it could be up to 0.8 away from the surface, which this limit rejects.
        Assert.All(heights, h => Assert.InRange(h.Body - h.Surface, -0.45f, 0.45f));
    }

    [Fact]
    public void A_float_on_level_water_stays_where_it_is_upright()
    {
        using var rig = new WaterRig();
        var duck = new SceneObject("duck");
        duck.AddComponent<Water3Float>().m_Water = rig.Water;
        rig.Frames(30);

        Assert.Equal(Vector3.Zero, duck.Transform.Position, new Vector3Comparer(1e-5f));
        Assert.Equal(Vector3.UnitY, duck.Transform.Up, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void A_quarter_second_frame_puts_a_float_right_onto_the_surface_and_its_slope()
    {
        using var rig = new WaterRig();
        rig.Manager.m_CpuDisplacementModel = Water3Manager.CpuDisplacementModel.None;
        // One sine along x with factor 1 and no movement over time, so the height at x = 0.4 stays
        // the same across both frames.
        rig.Material.SetVector(Displacement, new Vector4(1f, 0f, 0f, 0f));
        rig.Material.SetVector(DisplacementXz, new Vector4(0.3f, 0f, 0f, 0f));
        var duck = new SceneObject("duck");
        duck.Transform.Position = new Vector3(0.4f, 2f, 1f);
        duck.AddComponent<Water3Float>().m_Water = rig.Water;
        rig.Frames(1, 1 / 60f);
        // The float starts at 2 with the surface near 0.117; after 1/60 s it must still be above
        // 1.8, which rules out a jump straight to the water.
        Assert.True(duck.Transform.Position.Y > 1.8f, "a short frame closes only part of the gap");

        // Longer than a quarter of a second, so this single frame has to close the whole remaining
        // gap, in height and in tilt.
        rig.Frames(1, 0.3f);

        var p = duck.Transform.Position;
        // 0.3 × sin(0.4) is about 0.117, the surface height under the float.
        Assert.Equal(0.3f * MathF.Sin(0.4f), p.Y, 3);
        Assert.Equal(rig.Water.GetNormalAt(p, 1f), duck.Transform.Up, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_float_without_water_says_so_and_switches_itself_off()
    {
        using var engine = new CupRacer.Engine.Engine();
        // Capturing starts before the component is added, so a message from its very first moment
        // would be counted too.
        using var log = engine.Log.Capture();
        var duck = new SceneObject("rubber duck");
        duck.Transform.Position = new Vector3(1f, 2f, 3f);
        var floater = duck.AddComponent<Water3Float>();
        for (int i = 0; i < 5; i++) engine.Step(0.1f);

        // Five steps but one message: having switched itself off, the float does not complain
        // again on later frames.
        Assert.Equal(1, log.Count(LogLevel.Plain, "Please assign a Water patch for bouyancy script on rubber duck to work"));
        Assert.False(floater.Enabled);
        Assert.Equal(new Vector3(1f, 2f, 3f), duck.Transform.Position);
    }
}
