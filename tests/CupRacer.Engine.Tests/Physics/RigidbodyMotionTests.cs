using System.Numerics;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class RigidbodyMotionTests
{
    [Fact]
    public void A_box_dropped_on_a_static_floor_comes_to_rest_on_it_and_sleeps()
    {
        using var engine = new Engine();
        Floor();
        var box = DynamicBox("box", new Vector3(0, 3, 0), Vector3.One);
        Assert.Same(engine.PhysicsWorld, engine.Physics); // the first physics component installed the world

        Run(engine, 200);

        Assert.InRange(box.Position.Y, 0.48f, 0.51f); // resting with its bottom face on the floor's top, within the solver's slop
        Assert.InRange(box.Position.X, -0.01f, 0.01f); // a flat landing does not slide
        Assert.True(box.IsSleeping()); // at rest long enough to be put to sleep
        Assert.Equal(Vector3.Zero, box.Velocity); // asleep, it does not drift
    }

    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.5f }, // half of its unit size
        { "sphere", 0.5f }, // its radius
        { "capsule", 1f }, // half of its height of 2, standing on its Y axis
        { "hull", 0.5f }, // a unit cube given as a convex mesh, centred on the origin
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_collider_shape_comes_to_rest_on_the_floor_at_its_half_height(string shape, float restHeight)
    {
        using var engine = new Engine();
        Floor();
        var so = new SceneObject(shape);
        so.Transform.Position = new Vector3(0, 2, 0);
        switch (shape)
        {
            case "box": so.AddComponent<BoxCollider>(); break;
            case "sphere": so.AddComponent<SphereCollider>(); break;
            case "capsule": so.AddComponent<CapsuleCollider>(); break;
            default:
                var mesh = so.AddComponent<MeshCollider>();
                mesh.Convex = true;
                mesh.SharedMesh = new Mesh("cube")
                {
                    Vertices = [new(-.5f, -.5f, -.5f), new(.5f, -.5f, -.5f), new(-.5f, .5f, -.5f), new(.5f, .5f, -.5f), new(-.5f, -.5f, .5f), new(.5f, -.5f, .5f), new(-.5f, .5f, .5f), new(.5f, .5f, .5f)],
                    Triangles = [0, 1, 2],
                };
                break;
        }
        var rb = so.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation; // keep the capsule upright
        Run(engine, 150);
        Assert.InRange(rb.Position.Y, restHeight - 0.02f, restHeight + 0.01f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_another_lands_on_it()
    {
        using var engine = new Engine();
        Floor();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        Run(engine, 100);
        Assert.True(box.IsSleeping()); // precondition
        Ball("ball", new Vector3(0.3f, 3, 0), 0.2f);
        bool woke = false;
        for (int i = 0; i < 60 && !woke; i++)
        {
            engine.Step(Step);
            woke = !box.IsSleeping();
        }
        Assert.True(woke); // the contact woke it
    }

    [Fact]
    public void Writing_a_velocity_or_an_impulse_wakes_a_sleeping_body()
    {
        using var engine = new Engine();
        Floor();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        Run(engine, 100);
        Assert.True(box.IsSleeping()); // precondition: it rests

        box.Velocity = new Vector3(0, 2, 0);
        Assert.False(box.IsSleeping()); // a velocity write wakes it at once
        Run(engine, 5);
        Assert.True(box.Position.Y > 0.6f); // and it moves in the next steps

        Run(engine, 150);
        Assert.True(box.IsSleeping());
        box.AddForce(new Vector3(0, 3, 0), ForceMode.Impulse);
        Assert.False(box.IsSleeping()); // so does an impulse
    }

    [Fact]
    public void Sleep_stops_a_moving_body_at_once_and_WakeUp_lets_it_fall_again()
    {
        using var engine = new Engine();
        var box = DynamicBox("box", new Vector3(0, 5, 0), Vector3.One);
        Run(engine, 10);
        box.Sleep();
        Assert.True(box.IsSleeping());
        Assert.Equal(Vector3.Zero, box.Velocity);
        var parked = box.Position;
        Run(engine, 10);
        Assert.Equal(parked, box.Position); // asleep in mid-air: nothing moves it

        box.WakeUp();
        Assert.False(box.IsSleeping());
        Run(engine, 10);
        Assert.True(box.Position.Y < parked.Y - 0.1f); // gravity acts again
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_follows_its_transform_and_pushes_dynamic_bodies()
    {
        using var engine = new Engine();
        Floor();
        var crate = DynamicBox("crate", new Vector3(2, 0.5f, 0), Vector3.One);
        var pusher = DynamicBox("pusher", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1));
        pusher.IsKinematic = true;
        Run(engine, 20);
        Assert.Equal(new Vector3(0, 0.6f, 0), pusher.Position); // no gravity, no contact response

        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0); // 2.5 m/s, moved by code
            engine.Step(Step);
        }

        Assert.Equal(0.6f + 3f, pusher.Position.X + 0.6f, 3); // it is where the code put it
        var hitFromAbove = pusher.GetComponent<BoxCollider>()!.Raycast(new Ray(new Vector3(3, 5, 0), -Vector3.UnitY), out var hit, 10);
        Assert.True(hitFromAbove); // its collider went with it
        Assert.Equal(1.1f, hit.Point.Y, 3); // top face at 0.6 + 0.5
        Assert.True(crate.Position.X > 3.4f); // the crate in its way was pushed ahead of it
    }
}
