using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class ForceAndConstraintTests
{
    static Rigidbody FloatingBox(float mass = 1f)
    {
        var rb = DynamicBox("box", new Vector3(0, 10, 0), Vector3.One, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        return rb;
    }

    [Fact]
    public void A_velocity_written_before_a_step_moves_the_body_in_that_step()
    {
        using var engine = new Engine();
        var rb = FloatingBox();
        rb.Velocity = new Vector3(0, 0, 5);
        engine.Step(Step);
        Assert.Equal(0.1f, rb.Position.Z, 5); // 5 m/s for 0.02 s
        Assert.Equal(5f, rb.Velocity.Z, 5); // nothing slowed it
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.1f)] // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)] // mass ignored
    [InlineData(ForceMode.Impulse, 2f, 5f)] // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    public void Each_force_mode_changes_the_velocity_by_its_amount_within_the_next_step(ForceMode mode, float mass, float expected)
    {
        using var engine = new Engine();
        var rb = FloatingBox(mass);
        rb.AddForce(new Vector3(0, 10, 0), mode);
        engine.Step(Step);
        Assert.Equal(expected, rb.Velocity.Y, 4); // the change is there after one step: no one-step lag
        engine.Step(Step);
        Assert.Equal(expected, rb.Velocity.Y, 4); // and a continuous force lasts only the step it was added for
    }

    [Fact]
    public void Gravity_and_an_added_acceleration_add_up_in_the_same_step()
    {
        using var engine = new Engine();
        var rb = DynamicBox("box", new Vector3(0, 10, 0), Vector3.One);
        rb.AddForce(new Vector3(0, -9.8f, 0), ForceMode.Acceleration);
        engine.Step(Step);
        Assert.Equal((-9.81f - 9.8f) * Step, rb.Velocity.Y, 4); // the racer's doubled fall acceleration
    }

    [Fact]
    public void Drag_damps_the_velocity_by_one_over_one_plus_dt_drag_each_step()
    {
        using var engine = new Engine();
        var rb = FloatingBox();
        rb.Drag = 5;
        rb.Velocity = new Vector3(4, 0, 0);
        Run(engine, 3);
        Assert.Equal(4f * MathF.Pow(1f / (1f + Step * 5), 3), rb.Velocity.X, 4);
    }

    [Fact]
    public void An_off_centre_impulse_pushes_and_spins_the_body()
    {
        using var engine = new Engine();
        var rb = FloatingBox();
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Position + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 0, 1), rb.Velocity); // the whole impulse moves the centre of mass
        // arm (0, 0.5, 0) × (0, 0, 1) = (0.5, 0, 0); a unit cube of 1 kg has inertia 1/6 about each axis
        Assert.Equal(3f, rb.AngularVelocity.X, 3);
        Assert.Equal(0f, rb.AngularVelocity.Y, 5);
        Assert.Equal(0f, rb.AngularVelocity.Z, 5);
        Run(engine, 10);
        Assert.True(Vector3.Transform(Vector3.UnitY, rb.Rotation).Z > 0.3f); // its top has turned towards +Z
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ)]
    [InlineData(RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ | RigidbodyConstraints.FreezePositionX)] // the racer's set
    [InlineData(RigidbodyConstraints.FreezeRotation)]
    [InlineData(RigidbodyConstraints.FreezeAll)]
    public void Constraints_freeze_their_axes_exactly_through_impulses_and_contacts(RigidbodyConstraints constraints)
    {
        using var engine = new Engine();
        // A tilted floor, so the landing pushes along every axis.
        var floor = StaticBox("slope", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.25f);
        var rb = DynamicBox("box", new Vector3(0.1f, 2, -0.1f), Vector3.One);
        rb.Constraints = constraints;
        var start = rb.Position;
        var startRotation = rb.Rotation;
        rb.AddForceAtPosition(new Vector3(1, 2, -3), rb.Position + new Vector3(0.3f, 0.4f, 0.2f), ForceMode.Impulse);

        Run(engine, 60);

        var p = rb.Position;
        var w = rb.AngularVelocity;
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionX)) Assert.Equal(start.X, p.X);
        else Assert.NotEqual(start.X, p.X); // a free axis did move, so the test can tell
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionY)) Assert.Equal(start.Y, p.Y);
        if (constraints.HasFlag(RigidbodyConstraints.FreezePositionZ)) Assert.Equal(start.Z, p.Z);
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationX)) Assert.Equal(0f, w.X);
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationY)) Assert.Equal(0f, w.Y);
        if (constraints.HasFlag(RigidbodyConstraints.FreezeRotationZ)) Assert.Equal(0f, w.Z);
        if ((constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            Assert.Equal(startRotation, rb.Rotation); // no turn at all
        else if ((constraints & RigidbodyConstraints.FreezeRotation) == (RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ))
        {
            var up = Vector3.Transform(Vector3.UnitY, rb.Rotation);
            Assert.Equal(0f, up.X, 6); // only a pitch about X: the up axis stays in the Y-Z plane
        }
    }

    [Fact]
    public void Lifting_constraints_frees_the_axes_again()
    {
        using var engine = new Engine();
        var rb = FloatingBox();
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.Velocity = new Vector3(1, 1, 1);
        engine.Step(Step);
        Assert.Equal(new Vector3(0, 10, 0), rb.Position); // frozen: the velocity write had no effect

        rb.Constraints = RigidbodyConstraints.None;
        rb.Velocity = new Vector3(1, 1, 1);
        engine.Step(Step);
        Assert.Equal(new Vector3(0.02f, 10.02f, 0.02f), rb.Position); // free on every axis
    }
}
