using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class TriggerAndContactTests
{
    /// <summary>A static trigger box ("water") from y = 2 to 4 and a ball falling through it from y = 6.</summary>
    static (ReactionLog water, ReactionLog ball, Rigidbody body, List<string> journal) FallThroughTrigger()
    {
        var journal = new List<string>();
        var trigger = StaticBox("water", new Vector3(0, 3, 0), new Vector3(4, 2, 4));
        trigger.IsTrigger = true;
        trigger.SceneObject.Tag = "water";
        var water = trigger.SceneObject.AddComponent<ReactionLog>();
        water.label = "water";
        water.journal = journal;
        var body = Ball("ball", new Vector3(0, 6, 0), 0.25f);
        var ball = body.SceneObject.AddComponent<ReactionLog>();
        ball.label = "ball";
        ball.journal = journal;
        return (water, ball, body, journal);
    }

    static List<string> Phases(List<string> journal, string label) =>
        journal.Where(e => e.StartsWith(label + ":")).Select(e => e.Split(':')[1]).Distinct().ToList();

    [Fact]
    public void A_body_falling_through_a_static_trigger_enters_stays_and_exits_once_each_and_is_not_stopped()
    {
        using var engine = new Engine();
        var (_, _, body, journal) = FallThroughTrigger();
        Run(engine, 100);

        Assert.True(body.Position.Y < 0); // a trigger pushes nothing
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerExit"], Phases(journal, "ball")); // in that order
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerExit"], Phases(journal, "water")); // both sides react
        Assert.Single(journal, "ball:TriggerEnter:water");
        Assert.Single(journal, "ball:TriggerExit:water");
        int enter = journal.IndexOf("ball:TriggerEnter:water");
        Assert.Equal("water:TriggerEnter:ball", journal[enter + 1]); // the entering side reacts first, then the volume
        // Falling 2 + 0.5 units from rest under 9.81 takes about 0.71 s: stays run every step in between.
        int stays = journal.Count(e => e == "ball:TriggerStay:water");
        Assert.InRange(stays, 10, 40);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void A_collider_that_leaves_the_simulation_inside_a_trigger_gets_no_exit(string how)
    {
        using var engine = new Engine();
        var (_, _, body, journal) = FallThroughTrigger();
        body.Transform.Position = new Vector3(0, 3, 0);
        body.UseGravity = false;
        Run(engine, 3);
        Assert.Contains("ball:TriggerEnter:water", journal);

        journal.Clear();
        switch (how)
        {
            case "disable collider": body.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": body.SceneObject.SetActive(false); break;
            default: EngineObject.DestroyImmediate(body.SceneObject); break;
        }
        Run(engine, 3);
        Assert.Empty(journal); // no exit on either side, and no more stays
    }

    [Fact]
    public void A_collider_enabled_again_inside_a_trigger_enters_afresh()
    {
        using var engine = new Engine();
        var (_, _, body, journal) = FallThroughTrigger();
        body.Transform.Position = new Vector3(0, 3, 0);
        body.UseGravity = false;
        var sphere = body.GetComponent<SphereCollider>()!;
        Run(engine, 3);
        sphere.Enabled = false;
        Run(engine, 1);
        journal.Clear();
        sphere.Enabled = true;
        Run(engine, 1);
        Assert.Equal(["ball:TriggerEnter:water", "water:TriggerEnter:ball"], journal);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_meets_static_colliders()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        StaticBox("finish", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f)).IsTrigger = false;
        var runner = Ball("runner", new Vector3(0, 0, 0), 0.3f);
        runner.UseGravity = false;
        var sensor = runner.SceneObject.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(0.1f, 0.1f, 3f);
        var log = runner.SceneObject.AddComponent<ReactionLog>();
        log.label = "runner";
        log.journal = journal;
        Run(engine, 5);
        Assert.DoesNotContain(journal, e => e.Contains("Trigger")); // 3.5 from the wall, the 1.5-long half of the sensor is clear

        runner.Velocity = new Vector3(0, 0, 2);
        Run(engine, 100);
        Assert.Contains("runner:TriggerEnter:finish", journal); // the sensor on the body reached the wall
        Assert.True(runner.Position.Z > 3.9f); // while the body itself, 0.5 short of it, moves on untouched
    }

    [Fact]
    public void Contacts_enter_on_the_first_touch_stay_while_touching_and_exit_when_parted()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var floor = Floor();
        var floorLog = floor.SceneObject.AddComponent<ReactionLog>();
        floorLog.label = "floor";
        floorLog.journal = journal;
        var body = Ball("ball", new Vector3(0, 1, 0), 0.25f);
        var ball = body.SceneObject.AddComponent<ReactionLog>();
        ball.label = "ball";
        ball.journal = journal;

        Run(engine, 60);
        Assert.Single(journal, "ball:CollisionEnter:floor"); // one enter, although the landing lasts several steps
        Assert.Single(journal, "floor:CollisionEnter:ball"); // the static side hears of it too
        Assert.Contains("ball:CollisionStay:floor", journal);
        Assert.DoesNotContain(journal, e => e.Contains("Exit"));
        Assert.Equal("floor", ball.lastCollision!.Collider.SceneObject.Name); // the other collider
        Assert.True(ball.lastCollision.Rigidbody == null); // the floor is static
        var contact = Assert.Single(ball.enterContacts);
        Assert.Equal(0f, contact.Point.Y, 1); // where the ball met the floor's top
        Assert.True(Vector3.Dot(contact.Normal, Vector3.UnitY) > 0.99f); // pointing from the floor towards the ball

        journal.Clear();
        body.Transform.Position = new Vector3(0, 3, 0);
        Run(engine, 2);
        Assert.Contains("ball:CollisionExit:floor", journal);
        Assert.Contains("floor:CollisionExit:ball", journal);
        Assert.DoesNotContain("ball:CollisionStay:floor", journal.SkipWhile(e => e != "ball:CollisionExit:floor")); // and nothing after it
    }

    [Fact]
    public void The_first_contact_carries_the_velocity_of_the_impact()
    {
        using var engine = new Engine();
        Floor();
        var body = Ball("ball", new Vector3(0, 2, 0), 0.25f);
        var log = body.SceneObject.AddComponent<ReactionLog>();
        Run(engine, 60);
        // From 1.75 above the floor: about sqrt(2 × 9.81 × 1.75) = 5.9 downwards when it hits.
        Assert.InRange(log.enterVelocity.Y, -6.2f, -5.5f);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through()
    {
        using var engine = new Engine();
        Floor().SceneObject.Layer = 3;
        var body = Ball("ball", new Vector3(0, 1, 0), 0.25f);
        body.SceneObject.Layer = 9;
        engine.PhysicsWorld.IgnoreLayerCollision(3, 9);
        Assert.True(engine.PhysicsWorld.GetIgnoreLayerCollision(9, 3)); // the matrix is symmetric
        Run(engine, 50);
        Assert.True(body.Position.Y < -1); // fell through the floor
    }

    [Fact]
    public void A_throwing_reaction_is_logged_and_the_others_still_run()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        var floor = Floor();
        floor.SceneObject.AddComponent<Thrower>();
        var log = floor.SceneObject.AddComponent<ReactionLog>();
        log.label = "floor";
        log.journal = journal;
        Ball("ball", new Vector3(0, 0.5f, 0), 0.25f);
        using var capture = engine.Log.Capture();
        Run(engine, 30);
        Assert.Contains("floor:CollisionEnter:ball", journal); // the behaviour after the thrower got its reaction
        Assert.True(engine.FaultCount > 0); // and the throw was reported
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
