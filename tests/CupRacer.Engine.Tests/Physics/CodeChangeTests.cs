using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

/// <summary>
/// What game code changes between steps reaches the simulation in the next step, though the physics
/// skips the work for what did not change: a collider's place on its body, a pose set by code, and
/// triggers at rest.
/// </summary>
public class CodeChangeTests
{
    /// <summary>The size of the collider's shape as the simulation has it, read without syncing anything first.</summary>
    static Vector3 SimulatedSize(Collider c)
    {
        var box = c.Shapes[0].WorldBoundingBox;
        return (box.Max - box.Min).ToNumerics();
    }

    [Theory]
    [InlineData("collider scale", 1f, 2.5f, 1f)]
    [InlineData("middle rotation", 2.5f, 1f, 1f)]
    [InlineData("body scale", 2f, 2f, 2f)]
    [InlineData("scale above the body", 3f, 3f, 3f)]
    public void A_change_between_a_turning_body_and_its_collider_reaches_the_shape_in_the_next_step(string change, float x, float y, float z)
    {
        using var engine = new Engine();
        // Like the racer: a body set upright by code every step, its collider two nodes down.
        var holder = new SceneObject("holder");
        var root = new SceneObject("racer");
        root.Transform.SetParent(holder.Transform, false);
        var middle = new SceneObject("cups");
        middle.Transform.SetParent(root.Transform, false);
        var child = new SceneObject("collider");
        child.Transform.SetParent(middle.Transform, false);
        var box = child.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 1);
        void Turn() => root.Transform.EulerAngles = Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            Turn();
            engine.Step(Step);
        }
        AssertClose(Vector3.One, SimulatedSize(box));

        switch (change)
        {
            case "collider scale":
                child.Transform.LocalScale = new Vector3(1, 2.5f, 1);
                break;
            case "middle rotation":
                child.Transform.LocalScale = new Vector3(1, 2.5f, 1);
                engine.Step(Step);
                middle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // the tall side lies down
                break;
            case "body scale":
                root.Transform.LocalScale = new Vector3(2);
                break;
            default:
                holder.Transform.LocalScale = new Vector3(3);
                break;
        }
        Turn();
        engine.Step(Step);
        AssertClose(new Vector3(x, y, z), SimulatedSize(box));
        Turn();
        engine.Step(Step);
        AssertClose(new Vector3(x, y, z), SimulatedSize(box)); // and it stays so while only the body moves
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_body_moved_by_code_between_steps_is_there_in_the_next_step_with_its_acceleration(bool continuous, bool frozenX)
    {
        using var engine = new Engine();
        var rb = DynamicBox("box", new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        if (continuous) rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        if (frozenX) rb.Constraints = RigidbodyConstraints.FreezePositionX;
        Run(engine, 3);

        rb.Transform.Position = new Vector3(0, 20, 5);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        rb.Transform.Rotation = turned;
        rb.AddForce(new Vector3(10, 10, 0), ForceMode.Acceleration);
        engine.Step(Step);

        var v = new Vector3(frozenX ? 0f : 0.2f, 0.2f, 0f); // 10 m/s² for one step, without the frozen axis
        AssertClose(v, rb.Velocity);
        AssertClose(new Vector3(0, 20, 5) + v * Step, rb.Position); // teleported, then moved for the whole step
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(turned, rb.Rotation)), 5); // and turned as set
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_sleeping_body_moved_by_code_wakes_and_falls_from_there(bool continuous, bool pushed)
    {
        using var engine = new Engine();
        Floor();
        var rb = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        if (continuous) rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        Run(engine, 100);
        Assert.True(rb.IsSleeping());

        rb.Transform.Position = new Vector3(2, 3, 0);
        if (pushed) rb.AddForce(new Vector3(0, -5, 0), ForceMode.Acceleration);
        engine.Step(Step);
        Assert.False(rb.IsSleeping());
        Assert.Equal(2f, rb.Position.X, 4);
        Assert.InRange(rb.Position.Y, 2.98f, 3f); // from where it was put, falling
        Run(engine, 60);
        Assert.Equal(0.5f, rb.Position.Y, 1); // and down on the floor again
    }

    /// <summary>A static trigger at x = 0 and a box that comes to rest on the floor at x = 4, out of it.</summary>
    static (BoxCollider trigger, Rigidbody box, List<string> journal) RestingTriggerAndBox(Engine engine)
    {
        var journal = new List<string>();
        Floor();
        var trigger = StaticBox("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        trigger.IsTrigger = true;
        var log = trigger.SceneObject.AddComponent<ReactionLog>();
        log.label = "zone";
        log.journal = journal;
        var box = DynamicBox("box", new Vector3(4, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Run(engine, 100);
        Assert.True(box.IsSleeping());
        Assert.Empty(journal);
        return (trigger, box, journal);
    }

    [Theory]
    [InlineData("the box is put in")]
    [InlineData("the trigger is put over it")]
    public void A_resting_trigger_meets_what_code_puts_into_it_and_lets_it_go_again(string how)
    {
        using var engine = new Engine();
        var (trigger, box, journal) = RestingTriggerAndBox(engine);

        if (how == "the box is put in") box.Transform.Position = new Vector3(0, 0.25f, 0);
        else trigger.Transform.Position = new Vector3(4, 1, 0);
        Run(engine, 2);
        Assert.Equal("zone:TriggerEnter:box", journal[0]);

        Run(engine, 100); // at rest inside: the overlap holds without exit
        Assert.True(box.IsSleeping());
        Assert.DoesNotContain("zone:TriggerExit:box", journal);

        trigger.Transform.Position = new Vector3(-6, 1, 0);
        Run(engine, 2);
        Assert.Contains("zone:TriggerExit:box", journal);
    }

    [Theory]
    [InlineData("a post is put into the body's trigger")]
    [InlineData("the body's arm is switched on in the trigger")]
    public void A_trigger_meets_a_collider_that_code_adds_next_to_a_sleeping_body(string how)
    {
        using var engine = new Engine();
        var (_, box, journal) = RestingTriggerAndBox(engine);
        box.CenterOfMass = Vector3.Zero; // so a new collider on the box leaves the body where it is
        var sensor = new SceneObject("sensor");
        sensor.Transform.SetParent(box.Transform, false);
        var field = sensor.AddComponent<BoxCollider>();
        field.IsTrigger = true;
        field.Size = new Vector3(3, 1, 3);
        sensor.AddComponent<ReactionLog>().journal = journal;
        var post = StaticBox("post", new Vector3(-8, 3, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(box.Transform, false);
        arm.Transform.LocalPosition = new Vector3(-3.3f, 0.5f, 0); // reaches into the zone at x = 0.7
        var armBox = arm.AddComponent<BoxCollider>();
        armBox.Size = new Vector3(0.2f, 0.2f, 0.2f);
        armBox.Enabled = false;
        Run(engine, 60);
        Assert.True(box.IsSleeping());
        journal.Clear();

        if (how.StartsWith("a post")) post.Transform.Position = new Vector3(5, 0.5f, 0); // into the field, clear of the box
        else armBox.Enabled = true;
        Run(engine, 2);
        Assert.True(box.IsSleeping()); // nothing woke the box: the overlap is found all the same
        Assert.Contains(how.StartsWith("a post") ? ":TriggerEnter:post" : "zone:TriggerEnter:arm", journal);
    }

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
