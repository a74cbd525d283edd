using System.Numerics;
using CupRacer.Engine.Physics;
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
        Assert.True(box.Velocity.Length() < 1e-4f); // asleep, it does not drift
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
