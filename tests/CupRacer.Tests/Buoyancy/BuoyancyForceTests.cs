using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Tests.Buoyancy;

using Engine = CupRacer.Engine.Engine;

public class BuoyancyForceTests
{
    const float G = 9.81f;
    // The sampling grid covers the collider's bounds grown by 0.01: a unit box measures 1.01² × 1.
    const float UnitBoxEstimate = 1.01f * 1.01f;

    [Theory]
    [InlineData("Quality", 0, BuoyancyQuality.Low, 3)]
    [InlineData("Quality", 2, BuoyancyQuality.High, 16)]
    [InlineData("Quality", 7, BuoyancyQuality.Custom, 8)]   // clamped to Custom, the count stays
    [InlineData("Quality", -4, BuoyancyQuality.Low, 3)]
    [InlineData("Samples", 0, BuoyancyQuality.Custom, 1)]
    [InlineData("Samples", 150, BuoyancyQuality.Custom, 100)]
    [InlineData("Samples", 8, BuoyancyQuality.Custom, 8)]   // the current count still marks the preset Custom
    public void Quality_and_sample_writes_are_clamped_and_pick_the_grid(string property, int value, BuoyancyQuality quality, int samples)
    {
        using var engine = new Engine();
        var force = Pool.Body(Vector3.Zero).SceneObject.AddComponent<BuoyancyForce>();

        if (property == "Quality") force.Quality = (BuoyancyQuality)value;
        else force.Samples = value;

        Assert.Equal(quality, force.Quality);   // the preset after the write
        Assert.Equal(samples, force.Samples);   // samples per axis: the grid is samples²
    }

    [Theory]
    [InlineData("same quality", false)]
    [InlineData("other quality", true)]
    [InlineData("same samples", false)]
    [InlineData("other samples", true)]
    [InlineData("weighting on again", false)]
    [InlineData("weighting off", false)]
    [InlineData("same collider", false)]
    [InlineData("other collider", true)]
    [InlineData("Recalculate", true)]
    public void Only_writes_that_change_the_grid_or_the_shape_estimate_the_volume_again(string write, bool estimates)
    {
        using var engine = new Engine();
        var box = Pool.Body(Vector3.Zero);
        var force = Pool.Float(box);
        engine.Step(Pool.Step);
        Assert.Equal(1f / UnitBoxEstimate, force.InverseVolume, 3);  // the unit box measured before the first frame

        box.Size = new Vector3(2f, 2f, 2f);
        switch (write)
        {
            case "same quality": force.Quality = BuoyancyQuality.Medium; break;
            case "other quality": force.Quality = BuoyancyQuality.High; break;
            case "same samples": force.Samples = 8; break;
            case "other samples": force.Samples = 9; break;
            case "weighting on again": force.UseWeighting = true; break;
            case "weighting off": force.UseWeighting = false; break;
            case "same collider": force.BuoyancyCollider = box; break;
            case "other collider": force.BuoyancyCollider = box.SceneObject.AddComponent<SphereCollider>(); break;
            case "Recalculate": force.Recalculate(); break;
        }

        bool changed = MathF.Abs(force.InverseVolume - 1f / UnitBoxEstimate) > 1e-3f;
        Assert.Equal(estimates, changed);  // a fresh estimate sees the grown shape
    }

    // Gravity off and no drag: one step's velocity change is exactly the buoyant impulse over the mass.
    [Theory]
    [InlineData(-3f, 1f, true, 1f, 1f)]       // fully under: weight factor 1 lifts by exactly its weight
    [InlineData(-3f, 1f, true, 3f, 3f)]       // three times its weight with factor 3
    [InlineData(0f, 1f, true, 1f, 0.5f)]      // half under: half the lift
    [InlineData(0.25f, 1f, true, 1f, 0.25f)]  // a quarter under
    [InlineData(0.6f, 1f, true, 1f, 0f)]      // inside the bounds but entirely above the surface: nothing
    [InlineData(-3f, 2000f, false, 1f, 1000f * UnitBoxEstimate / 2000f)] // no weighting: the fluid's density over the sampled volume
    public void One_step_lifts_by_the_submerged_share_of_the_weighted_weight(float centreY, float mass, bool weighting, float weightFactor, float weightsOfLift)
    {
        using var engine = new Engine();
        // Flat surface at y = 0, one amplitude below the top of the bounds.
        var water = Pool.Water(surfaceY: 1f);
        water.waveAmplitude = 1f;
        water.rigidbodyDrag = 0f;
        water.rigidbodyAngularDrag = 0f;
        var box = Pool.Body(new Vector3(0f, centreY, 0f), mass);
        box.AttachedRigidbody!.UseGravity = false;
        var force = Pool.Float(box, weightFactor, weighting);
        Pool.Run(engine, 2); // Start, then the water announces the body
        Assert.Single(force.FluidVolumes);
        var before = box.AttachedRigidbody.Velocity;

        engine.Step(Pool.Step);

        var dv = box.AttachedRigidbody.Velocity - before;
        Assert.Equal(weightsOfLift * G * Pool.Step, dv.Y, 3);   // lift = share × factor × weight × dt
        Assert.Equal(0f, dv.X, 4);                              // straight up
        Assert.True(box.AttachedRigidbody.AngularVelocity.Length() < 1e-5f); // a level box is pushed evenly
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(3f)]
    [InlineData(7f)]
    public void A_weighted_box_comes_to_rest_with_one_over_the_weight_factor_below_the_surface(float weightFactor)
    {
        using var engine = new Engine();
        Pool.Water();
        var box = Pool.Body(new Vector3(0f, 0.45f, 0f), mass: 2f);  // dipped into the surface
        Pool.Float(box, weightFactor);

        Pool.Run(engine, 550);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 50; i++)
        {
            engine.Step(Pool.Step);
            low = MathF.Min(low, box.Transform.Position.Y);
            high = MathF.Max(high, box.Transform.Position.Y);
        }

        float draught = 0.5f - box.Transform.Position.Y;                    // depth of the underside below y = 0
        Assert.Equal(1f / weightFactor, draught, 0.02f);                   // floats at its designed depth
        Assert.True(high - low < 0.01f, $"still bobbing between {low} and {high}"); // and has come to rest there
    }

    [Theory]
    [InlineData(500f, true)]    // half as dense as water: floats half under
    [InlineData(2000f, false)]  // twice as dense: sinks
    public void Without_weighting_the_fluid_density_decides_whether_a_body_floats(float mass, bool floats)
    {
        using var engine = new Engine();
        Pool.Water(depth: 30f);
        var box = Pool.Body(new Vector3(0f, 0.45f, 0f), mass);
        Pool.Float(box, useWeighting: false);

        Pool.Run(engine, 600);

        float y = box.Transform.Position.Y;
        if (floats) Assert.Equal(0.5f - mass / (1000f * UnitBoxEstimate), y, 0.02f); // Archimedes over the sampled volume
        else Assert.True(y < -10f, $"sank to {y}");                               // heavier than the water it displaces
    }

    [Fact]
    public void A_tilted_plank_rights_itself()
    {
        using var engine = new Engine();
        Pool.Water();
        var plank = Pool.Body(new Vector3(0f, 0f, 0f), size: new Vector3(3f, 0.4f, 1f));
        plank.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Pool.Float(plank, 2f);

        Pool.Run(engine, 500);

        var up = Vector3.Transform(Vector3.UnitY, plank.Transform.Rotation);
        Assert.True(up.Y > 0.99f, $"up is {up}"); // pushes at the columns' undersides turn it flat
    }

    [Fact]
    public void Drag_is_the_sum_over_the_volumes_joined_and_returns_when_the_body_leaves()
    {
        using var engine = new Engine();
        var a = Pool.Water<FluidVolume>(new Vector3(10f, 10f, 10f), name: "a");
        var b = Pool.Water<FluidVolume>(new Vector3(10f, 10f, 10f), name: "b");
        b.rigidbodyDrag = 3f;
        b.rigidbodyAngularDrag = 5f;
        var ignored = Pool.Water<FluidVolume>(new Vector3(10f, 10f, 10f), name: "ignored");
        ignored.SceneObject.Layer = 4;
        var box = Pool.Body(new Vector3(0f, -3f, 0f));
        var rb = box.AttachedRigidbody!;
        rb.Drag = 0.3f;
        rb.AngularDrag = 0.2f;
        var force = Pool.Float(box);
        force.DragScalar = 2f;
        force.AngularDragScalar = 0.5f;
        force.IgnoreLayers = 1 << 4;

        Pool.Run(engine, 3);
        Assert.Equal(new[] { a, b }, force.FluidVolumes.OrderBy(v => v.Name, StringComparer.Ordinal)); // the ignored layer is never joined
        Assert.Equal(0.3f + 2f * (1f + 3f), rb.Drag, 4);          // own drag plus each volume's, scaled
        Assert.Equal(0.2f + 0.5f * (1f + 5f), rb.AngularDrag, 4);

        box.Transform.Position = new Vector3(50f, 20f, 0f);
        Pool.Run(engine, 2);
        Assert.Empty(force.FluidVolumes);            // both exits arrived
        Assert.Equal(0.3f, rb.Drag, 4);              // back to the drag it had before it got wet
        Assert.Equal(0.2f, rb.AngularDrag, 4);
    }

    [Fact]
    public void Water_drag_slows_a_body_more_than_air()
    {
        using var engine = new Engine();
        Pool.Water();
        var wet = Pool.Body(new Vector3(0f, -3f, 0f), name: "wet");
        var dry = Pool.Body(new Vector3(0f, 5f, 0f), name: "dry");
        foreach (var box in new[] { wet, dry })
        {
            box.AttachedRigidbody!.UseGravity = false;
            box.AttachedRigidbody.Velocity = new Vector3(4f, 0f, 0f);
            Pool.Float(box);
        }

        Pool.Run(engine, 25);

        Assert.True(wet.AttachedRigidbody!.Velocity.X < 0.8f * dry.AttachedRigidbody!.Velocity.X,
            $"wet {wet.AttachedRigidbody.Velocity.X}, dry {dry.AttachedRigidbody.Velocity.X}"); // drag 1 in the water for half a second
    }

    [Fact]
    public void A_collider_with_no_measurable_volume_gets_no_lift_rather_than_an_unbounded_one()
    {
        using var engine = new Engine();
        Pool.Water();
        var box = Pool.Body(new Vector3(0f, -3f, 0f));
        box.Enabled = false;   // no ray meets it while it is measured
        var force = Pool.Float(box);
        engine.Step(Pool.Step);
        Assert.Equal(0f, force.InverseVolume);                    // zero estimate: nothing to divide by

        box.Enabled = true;    // the columns now meet it, but the estimate is still zero
        Pool.Run(engine, 20);

        var rb = box.AttachedRigidbody!;
        Assert.True(float.IsFinite(rb.Velocity.Y) && float.IsFinite(box.Transform.Position.Y)); // no infinite or NaN impulse
        Assert.True(rb.Velocity.Y < -1f, $"falls freely at {rb.Velocity.Y}");                   // no lift at all
    }

    [Fact]
    public void A_sleeping_body_is_neither_pushed_nor_given_drag()
    {
        using var engine = new Engine();
        Pool.Water();
        var box = Pool.Body(new Vector3(0f, -3f, 0f));
        var rb = box.AttachedRigidbody!;
        var force = Pool.Float(box);
        Pool.Run(engine, 3);
        Assert.Single(force.FluidVolumes);

        rb.Sleep();
        rb.Drag = 7f;
        var at = box.Transform.Position;
        Pool.Run(engine, 10);
        Assert.True(rb.IsSleeping());               // no impulse woke it
        Assert.Equal(at, box.Transform.Position);   // it floats no more
        Assert.Equal(7f, rb.Drag);                  // its drag is left as it was

        rb.WakeUp();
        engine.Step(Pool.Step);
        Assert.Equal(1f, rb.Drag, 4);               // awake again: nonfluid 0 plus the water's 1
    }

    [Fact]
    public void Adding_buoyancy_brings_a_rigid_body_and_keeps_its_drag_as_the_dry_drag()
    {
        using var engine = new Engine();
        var bare = new SceneObject("cup");
        bare.AddComponent<BoxCollider>();
        var force = bare.AddComponent<BuoyancyForce>();
        Assert.NotNull(bare.GetComponent<Rigidbody>());       // the behaviour needs a body to push

        var wet = Pool.Body(Vector3.Zero);
        wet.AttachedRigidbody!.Drag = 0.4f;
        var captured = wet.SceneObject.AddComponent<BuoyancyForce>();
        Assert.Equal(0.4f, captured.NonfluidDrag);             // captured on creation
        Assert.Same(bare.GetComponent<Rigidbody>(), force.AttachedRigidbody);
    }
}
