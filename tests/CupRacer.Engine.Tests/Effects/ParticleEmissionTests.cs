/*
 * Checks how a particle system emits, moves, ages and copies its particles. Most tests take a
 * Quiet system, which emits nothing by itself, switch on the one feature under test and step the
 * engine by exact frame times. Bursts and rates follow the system's own cycle, while Emit adds
 * particles directly and needs no step. Particles live ten seconds unless a test shortens that, so
 * a plain count tells how many were emitted. Tests with random draws fix the engine's seed to make
 * them repeatable.
 */
using System.Numerics;
using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

public class ParticleEmissionTests
{
    /// <summary>
    /// With 0.1 s frames the fourth covers 0.3 to 0.4 s, so a burst at 0.35 s belongs to it. A
    /// delay of 0.5 s uses up two frames of 0.25 s and moves a burst at zero to the third.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.25f, 1)]     // on the first frame
    [InlineData(0.5f, 0f, 0.25f, 3)]   // the frame covering [0.5, 0.75)
    [InlineData(0.35f, 0f, 0.1f, 4)]   // between frame edges: [0.3, 0.4)
    [InlineData(0f, 0.5f, 0.25f, 3)]   // a start delay holds the cycle back
    public void A_burst_emits_exactly_its_count_in_the_frame_that_reaches_its_time(float burstTime, float delay, float dt, int frame)
    {
        using var engine = new Engine();
        var ps = EffectFixtures.Quiet();
        ps.duration = 2f;
        ps.startDelay = delay;
        ps.bursts = [new ParticleBurst(burstTime, 7)];
        // A system plays as soon as it is added, so it is restarted here to begin its cycle with
        // the delay and burst set above.
        ps.Stop();
        ps.Play();

        // For the first frame this runs no steps, and the count is checked on the fresh system.
        engine.Steps(frame - 1, dt);
        Assert.Equal(0, ps.ParticleCount);
        engine.Step(dt);
        Assert.Equal(7, ps.ParticleCount);
        // Further frames must not fire the burst again.
        engine.Steps(4, dt);
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_burst_fires_once_per_cycle_and_a_rate_emits_evenly()
    {
        using var engine = new Engine();
        var bursting = EffectFixtures.Quiet("bursts");
        bursting.looping = true;
        bursting.bursts = [new ParticleBurst(0f, 3), new ParticleBurst(0.5f, 2)];
        var steady = EffectFixtures.Quiet("rate");
        steady.looping = true;
        steady.rateOverTime = 8f;

        // Twelve frames of 0.25 s end exactly on the edge of the third one-second cycle. The burst
        // at the start of the fourth belongs to the next frame and is not counted.
        engine.Steps(12, 0.25f); // three cycles

        Assert.Equal(3 * 5, bursting.ParticleCount);
        Assert.Equal(3 * 8, steady.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_max_particles_and_Emit_and_Clear_work_whether_or_not_it_plays()
    {
        using var engine = new Engine();
        var ps = EffectFixtures.Quiet();
        ps.maxParticles = 10;
        ps.bursts = [new ParticleBurst(0f, 25)];
        engine.Step(0.1f);
        // The burst of 25 is cut to the limit, not refused as a whole.
        Assert.Equal(10, ps.ParticleCount);

        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        // Emit adds particles to a stopped system without starting it, as the IsPlaying check
        // shows.
        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// A particle is gone in the frame where its age reaches its lifetime: four frames of 0.25 s
    /// make exactly 1 s. These frame times are exact in binary, so no rounding shifts that frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 3)]  // alive at 0.75 s, gone at 1 s
    [InlineData(0.5f, 0.125f, 3)] // alive at 0.375 s, gone at 0.5 s
    public void A_particle_lives_its_lifetime_counted_from_its_burst(float lifetime, float dt, int framesAlive)
    {
        using var engine = new Engine();
        var ps = EffectFixtures.Quiet();
        ps.duration = 5f;
        ps.startLifetime = new MinMaxFloat(lifetime);
        ps.bursts = [new ParticleBurst(0f, 5)];

        engine.Steps(framesAlive, dt);
        Assert.Equal(5, ps.ParticleCount);
        // A burst at time zero starts with the frame, so its particles age by the whole first
        // frame.
        Assert.Equal(framesAlive * dt, ps.Particles[0].Age, 1e-5f);
        engine.Step(dt);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Random_lifetimes_stay_in_their_range()
    {
        using var engine = new Engine(seed: 3);
        var ps = EffectFixtures.Quiet();
        ps.duration = 5f;
        ps.startLifetime = new MinMaxFloat(0.5f, 1f);
        ps.bursts = [new ParticleBurst(0f, 200)];
        engine.Step(0.05f);
        float shortest = float.MaxValue, longest = 0f;
        foreach (var p in ps.Particles)
        {
            shortest = MathF.Min(shortest, p.Lifetime);
            longest = MathF.Max(longest, p.Lifetime);
        }
        // With 200 draws the extremes should fall in the lowest and highest fifth of the range,
        // which shows that the whole range is used.
        Assert.InRange(shortest, 0.5f, 0.6f);
        Assert.InRange(longest, 0.9f, 1f);

        // Together with the first frame this makes 1.05 s, just past the longest possible life.
        engine.Steps(20, 0.05f); // past 1 s after the burst: all gone
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// The same fall is run with frames from 0.02 to 0.25 s, and the result must not depend on the
    /// frame length.
    /// </summary>
    public static TheoryData<ParticleSimulationSpace, float, float, float> GravityCases => new()
    {
        { ParticleSimulationSpace.Local, 1f, 0.02f, 0f },
        { ParticleSimulationSpace.Local, 1f, 0.25f, 0f },
        { ParticleSimulationSpace.World, 1f, 0.1f, 0f },
        { ParticleSimulationSpace.Local, 3f, 0.05f, 90f }, // a turned, scaled effect still falls down, scaled
        { ParticleSimulationSpace.World, 2f, 0.05f, 90f },
    };

    [Theory]
    [MemberData(nameof(GravityCases))]
    public void Gravity_drops_a_still_particle_half_g_t_squared_times_the_effect_scale(ParticleSimulationSpace space, float scale, float dt, float pitch)
    {
        using var engine = new Engine();
        var ps = EffectFixtures.Quiet();
        ps.simulationSpace = space;
        ps.gravityModifier = 2f;
        ps.bursts = [new ParticleBurst(0f, 1)];
        ps.Transform.Position = new Vector3(1f, 5f, -2f);
        ps.Transform.LocalScale = new Vector3(scale);
        ps.Transform.LocalEulerAngles = new Vector3(pitch, 0f, 0f);

        // Rounded because 1 / 0.02f may come out just below 50, and a plain cast would then lose a
        // frame.
        engine.Steps((int)MathF.Round(1f / dt), dt);

        // Particle positions are in the system's simulation space, so this matrix brings both
        // spaces to world coordinates before comparing.
        var world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        // Half of 9.81, times the modifier 2, times one second squared, is 9.81 per unit of scale.
        // At scale 3 the particle falls 29.43, from 5 to -24.43.
        float drop = 0.5f * 9.81f * 2f * 1f * scale;
        Assert.Equal(1f, world.X, 1e-3f);
        Assert.Equal(5f - drop, world.Y, 1e-3f);
        Assert.Equal(-2f, world.Z, 1e-3f);
    }

    [Fact]
    public void Drag_slows_particles_down_exponentially()
    {
        using var engine = new Engine();
        var ps = EffectFixtures.Quiet();
        ps.startSpeed = new MinMaxFloat(4f);
        ps.drag = 2f;
        ps.bursts = [new ParticleBurst(0f, 1)];
        // Fifty frames make one second, so drag 2 leaves e^-2 of the speed, about 0.54 of the
        // initial 4.
        engine.Steps(50, 0.02f);
        Assert.Equal(4f * MathF.Exp(-2f), ps.Particles[0].Velocity.Length(), 1e-3f);
    }

    [Fact]
    public void The_same_seed_repeats_the_same_particles_and_another_seed_does_not()
    {
        static Vector3[] Run(int seed)
        {
            using var engine = new Engine(seed);
            var ps = EffectFixtures.Quiet();
            ps.startSpeed = new MinMaxFloat(1f, 4f);
            ps.shape.type = ParticleShapeType.Sphere;
            ps.shape.radius = 0.5f;
            ps.gravityModifier = 0.3f;
            ps.rateOverTime = 40f;
            ps.bursts = [new ParticleBurst(0f, 10)];
            engine.Steps(30, 1f / 30f);
            // The positions are copied out because the engine is disposed on return.
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        var first = Run(11);
        // One second at 40 a second plus the burst of 10 gives about 50 particles, enough for a
        // meaningful comparison.
        Assert.True(first.Length > 40);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
    }

    [Fact]
    public void Start_colours_come_from_the_two_colours_or_the_palette()
    {
        using var engine = new Engine(seed: 5);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var between = EffectFixtures.Quiet("between");
        between.startColorMode = ParticleColorMode.RandomBetweenTwoColors;
        between.startColor = red;
        between.startColorMax = blue;
        var palette = EffectFixtures.Quiet("palette");
        palette.startColorMode = ParticleColorMode.RandomFromPalette;
        palette.startColorPalette = [red, blue, Color.Green];
        between.Emit(100);
        palette.Emit(100);

        // Red and blue add up to 1 only if one random factor blends all the channels of a
        // particle.
        foreach (var p in between.Particles) Assert.Equal(1f, p.StartColor.r + p.StartColor.b, 1e-4f);
        // A red value well inside the range shows a true blend, not a pick of one of the two ends.
        Assert.Contains(between.Particles.ToArray(), p => p.StartColor.r is > 0.2f and < 0.8f);
        var picked = palette.Particles.ToArray().Select(p => p.StartColor).Distinct().ToArray();
        // Palette colours are taken unblended, and 100 draws are enough to meet all three.
        Assert.Equal(3, picked.Length);
        Assert.All(picked, c => Assert.Contains(c, palette.startColorPalette));
    }

    /// <summary>
    /// A thickness of 0 puts the particles on the rim or surface only, and 1 lets them fill the
    /// shape.
    /// </summary>
    public static TheoryData<ParticleShapeType, float, float, float> ShapeCases => new()
    {
        // type, radius, angle, radius thickness
        { ParticleShapeType.Cone, 0f, 30f, 1f },
        { ParticleShapeType.Cone, 2f, 30f, 1f },
        { ParticleShapeType.Cone, 2f, 30f, 0f },
        { ParticleShapeType.Sphere, 1.5f, 0f, 1f },
        { ParticleShapeType.Sphere, 1.5f, 0f, 0f },
        { ParticleShapeType.Hemisphere, 1.5f, 0f, 1f },
        { ParticleShapeType.Box, 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Particles_start_in_their_shape_and_head_the_way_it_points(ParticleShapeType type, float radius, float angle, float thickness)
    {
        using var engine = new Engine(seed: 9);
        var ps = EffectFixtures.Quiet();
        ps.startSpeed = new MinMaxFloat(1f);
        ps.shape.type = type;
        ps.shape.radius = radius;
        ps.shape.angle = angle;
        ps.shape.radiusThickness = thickness;
        ps.shape.boxSize = new Vector3(2f, 1f, 4f);
        // No engine step follows, so positions and velocities are those at birth.
        ps.Emit(300);

        const float eps = 1e-4f;
        float maxTilt = 0f;
        foreach (var p in ps.Particles)
        {
            var pos = p.Position;
            var dir = p.Velocity;
            Assert.Equal(1f, dir.Length(), 1e-4f);
            // The tilt is the angle from straight up, in degrees. Rounding can push a unit
            // vector's Y slightly past 1, where Acos would return NaN, hence the clamp.
            float tilt = MathF.Acos(System.Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
            maxTilt = MathF.Max(maxTilt, tilt);
            switch (type)
            {
                case ParticleShapeType.Cone:
                    // A cone starts its particles on a flat disc around the Y axis, or at a single
                    // point when the radius is 0.
                    Assert.Equal(0f, pos.Y, eps);
                    float r = new Vector2(pos.X, pos.Z).Length();
                    Assert.True(r <= radius + eps);
                    if (thickness == 0f) Assert.Equal(radius, r, 1e-3f);
                    Assert.True(tilt <= angle + 0.01f);
                    // Off the axis a particle leans outwards, by as much as it is out from the centre.
                    if (radius > 0f) Assert.Equal(angle * r / radius, tilt, 0.05f);
                    break;
                case ParticleShapeType.Sphere or ParticleShapeType.Hemisphere:
                    Assert.True(pos.Length() <= radius + eps);
                    if (thickness == 0f) Assert.Equal(radius, pos.Length(), 1e-3f);
                    // Particles leave straight outwards, so their direction matches their position
                    // seen from the centre.
                    Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(pos), dir), 1e-3f);
                    if (type == ParticleShapeType.Hemisphere) Assert.True(dir.Y >= 0f);
                    break;
                case ParticleShapeType.Box:
                    // The limits are half of the box size (2, 1, 4), since the box is centred on
                    // the emitter.
                    Assert.True(MathF.Abs(pos.X) <= 1f && MathF.Abs(pos.Y) <= 0.5f && MathF.Abs(pos.Z) <= 2f);
                    // In a box the direction does not depend on the start position.
                    Assert.Equal(Vector3.UnitY, dir);
                    break;
            }
        }
        // The draws cover the shape: something leans nearly as far as the cone (or sphere) allows.
        if (type == ParticleShapeType.Cone) Assert.True(maxTilt > angle * 0.9f);
        if (type is ParticleShapeType.Sphere) Assert.True(maxTilt > 170f);
    }

    [Fact]
    public void A_copy_of_a_configured_system_keeps_its_settings_as_its_own()
    {
        using var engine = new Engine();
        var template = SceneObject.CreateTemplate("fx");
        var ps = template.AddComponent<ParticleSystem>();
        ps.startLifetime = new MinMaxFloat(0.4f, 0.6f);
        ps.bursts = [new ParticleBurst(0.1f, 12)];
        ps.shape.type = ParticleShapeType.Hemisphere;
        ps.shape.angle = 12f;
        ps.colorOverLifetime = new ColorGradient(new GradientKey(0f, Color.Red), new GradientKey(1f, Color.Blue));
        ps.sizeOverLifetime = new FloatCurve(new Vector2(0f, 1f), new Vector2(1f, 0f));
        ps.startColorPalette = [Color.Green];
        ps.blendMode = ParticleBlendMode.Additive;

        var copy = engine.Instantiate(template).GetComponent<ParticleSystem>()!;

        Assert.Equal((0.4f, 0.6f), (copy.startLifetime.min, copy.startLifetime.max));
        Assert.Equal(ps.bursts, copy.bursts);
        Assert.Equal((ParticleShapeType.Hemisphere, 12f), (copy.shape.type, copy.shape.angle));
        // The shape is an object of its own, so sharing it would let a change to one instance
        // alter the template.
        Assert.NotSame(ps.shape, copy.shape);
        Assert.Equal(Color.Blue, copy.colorOverLifetime!.Evaluate(1f));
        // Halfway between the keys 1 and 0, which shows that the curve came along with its keys.
        Assert.Equal(0.5f, copy.sizeOverLifetime!.Evaluate(0.5f));
        Assert.Equal(new[] { Color.Green }, copy.startColorPalette);
        Assert.Equal(ParticleBlendMode.Additive, copy.blendMode);
        // The copy plays right after Instantiate, with no Play call and no engine step.
        Assert.True(copy.IsPlaying);
    }
}
