/*
 * Checks that colliders and bodies stay matched when the object tree changes: a body added or
 * destroyed above a collider, a collider moved under another body, a body's object switched off
 * and on, and a template copied. Each test makes its engine first, then builds objects through
 * calls that are not handed that engine. Run then advances the physics in steps of 0.02 s, and the
 * asserts read the resulting transforms, velocities and attached bodies.
 */
using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class HierarchyTests
{
    [Fact]
    public void Colliders_join_a_rigid_body_added_above_them_and_turn_static_when_it_goes()
    {
        using var engine = new Engine();
        Floor();
        var root = new SceneObject("cup");
        root.Transform.Position = new Vector3(0, 3, 0);
        var child = new SceneObject("bottom");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var box = child.AddComponent<BoxCollider>();
        // With no body anywhere above it the collider is static, so ten steps of gravity must
        // leave the root exactly where it was put.
        Run(engine, 10);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(new Vector3(0, 3, 0), root.Transform.Position); // static: nothing moves it

        var rb = root.AddComponent<Rigidbody>();
        Assert.Same(rb, box.AttachedRigidbody);
        // The box starts at y = 3 - 1 = 2 and rests with its centre near 0.5. Falling 1.5 takes
        // about 0.55 s, so 80 steps (1.6 s) leave time to settle.
        Run(engine, 80);
        Assert.InRange(child.Transform.Position.Y, 0.47f, 0.51f); // fell as one body until the child's box met the floor
        AssertClose(new Vector3(0, -1, 0), rb.CenterOfMass); // the centre of mass is the child collider's

        EngineObject.DestroyImmediate(rb);
        Assert.Null(box.AttachedRigidbody);
        var rest = root.Transform.Position;
        Run(engine, 20);
        Assert.Equal(rest, root.Transform.Position); // static again
        Assert.True(box.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, 10)); // and still there to be hit
    }

    [Fact]
    public void A_collider_moved_under_another_body_goes_with_that_body()
    {
        using var engine = new Engine();
        var carrier = DynamicBox("carrier", new Vector3(0, 10, 0), Vector3.One);
        carrier.UseGravity = false;
        var loose = StaticBox("loose", new Vector3(5, 10, 0), new Vector3(0.5f, 0.5f, 0.5f));
        loose.Transform.SetParent(carrier.Transform, true);
        Run(engine, 1);
        Assert.Same(carrier, loose.AttachedRigidbody);

        // Without gravity this velocity alone moves the pair: 10 steps × 0.02 s × 3 = 0.6 along Z.
        carrier.Velocity = new Vector3(0, 0, 3);
        Run(engine, 10);
        Assert.Equal(0.6f, loose.Transform.Position.Z, 3); // carried along
        Assert.Equal(0.6f, loose.Bounds.center.Z, 3); // its shape too
    }

    [Fact]
    public void Deactivating_a_body_takes_it_out_and_reactivating_puts_it_back_with_its_velocity()
    {
        using var engine = new Engine();
        var rb = DynamicBox("box", new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        Run(engine, 5);
        rb.SceneObject.SetActive(false);
        var parked = rb.Position;
        Run(engine, 5);
        Assert.Equal(parked, rb.Position); // out of the simulation
        // The box is the scene's one collider, so a ray straight down through its parked X can
        // miss only if its shape has left the world.
        Assert.False(engine.PhysicsWorld.Raycast(new Ray(new Vector3(parked.X, 20, 0), -Vector3.UnitY), out _));

        rb.SceneObject.SetActive(true);
        Run(engine, 5);
        Assert.Equal(parked.X + 0.1f, rb.Position.X, 3); // moving on at 1 m/s
    }

    [Fact]
    public void An_instantiated_template_brings_its_body_and_colliders_into_the_world()
    {
        using var engine = new Engine();
        Floor();
        var template = SceneObject.CreateTemplate("ball");
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        template.AddComponent<Rigidbody>().Mass = 0.1f;
        // The copies stand 3 apart with radius 0.25, so they cannot touch, and both are over the
        // floor, which reaches x = 5.
        var a = engine.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = engine.Instantiate(template, new Vector3(3, 2, 0), Quaternion.Identity);
        Run(engine, 80);
        Assert.InRange(a.Transform.Position.Y, 0.23f, 0.26f); // each copy fell onto the floor
        Assert.InRange(b.Transform.Position.Y, 0.23f, 0.26f);
        Assert.Equal(0.1f, a.GetComponent<Rigidbody>()!.Mass); // with the template's stored values
    }

    /// <summary>
    /// Compares by distance, because a computed centre of mass may differ from the exact vector by
    /// rounding.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
