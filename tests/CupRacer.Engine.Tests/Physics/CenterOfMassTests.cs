using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class CenterOfMassTests
{
    /// <summary>A body of two equal unit boxes, one on its origin and one two units along +X (a child).</summary>
    static Rigidbody Dumbbell()
    {
        var so = new SceneObject("dumbbell");
        so.Transform.Position = new Vector3(0, 10, 0);
        so.AddComponent<BoxCollider>();
        var side = new SceneObject("side");
        side.Transform.SetParent(so.Transform, false);
        side.Transform.LocalPosition = new Vector3(2, 0, 0);
        side.AddComponent<BoxCollider>();
        var rb = so.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        return rb;
    }

    [Fact]
    public void The_centre_of_mass_is_derived_from_the_colliders_set_by_code_and_reset()
    {
        using var engine = new Engine();
        var rb = Dumbbell();
        AssertClose(new Vector3(1, 0, 0), rb.CenterOfMass); // midway between the two equal boxes
        AssertClose(new Vector3(1, 10, 0), rb.WorldCenterOfMass);

        rb.CenterOfMass = new Vector3(0, -0.375f, 0);
        Assert.Equal(new Vector3(0, -0.375f, 0), rb.CenterOfMass);
        AssertClose(new Vector3(0, 9.625f, 0), rb.WorldCenterOfMass);
        engine.Step(Step);
        Assert.Equal(new Vector3(0, 10, 0), rb.Position); // moving the centre does not move the body

        rb.ResetCenterOfMass();
        AssertClose(new Vector3(1, 0, 0), rb.CenterOfMass); // back to the derived one
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_impulse_through_the_centre_of_mass_does_not_spin_the_body(bool custom)
    {
        using var engine = new Engine();
        var rb = Dumbbell();
        if (custom) rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        engine.Step(Step);
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass, ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.Length() < 1e-5f); // the physics uses the same centre the body reports
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(0, 1, 0), ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.X > 0.1f); // while an impulse off it does
    }

    [Fact]
    public void Resetting_the_inertia_follows_a_collider_that_grew()
    {
        using var engine = new Engine();
        var so = new SceneObject("rod");
        so.Transform.Position = new Vector3(0, 10, 0);
        var box = so.AddComponent<BoxCollider>();
        var rb = so.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        engine.Step(Step);
        rb.AddTorque(new Vector3(1, 0, 0), ForceMode.Impulse);
        float spinSmall = rb.AngularVelocity.X;
        Assert.Equal(6f, spinSmall, 3); // unit cube of 1 kg: inertia 1/6

        rb.AngularVelocity = Vector3.Zero;
        box.Size = new Vector3(1, 3, 1);
        rb.ResetInertiaTensor();
        rb.AddTorque(new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(12f / 10f, rb.AngularVelocity.X, 3); // 1 × 3 × 1 box of 1 kg: inertia (9 + 1) / 12 about X
    }

    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
