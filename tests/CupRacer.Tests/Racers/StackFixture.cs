using System.Numerics;
using System.Reflection;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Platform;
using CupRacer.Racers;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Racers;

/// <summary>
/// Level 1 with the player's racer held still in the air, and contacts handed to the racer's contact
/// reaction as the physics world hands them over. The world's contact records cannot be made outside
/// the engine, so they are filled in by reflection; everything the reaction does after that is the
/// game's own code.
/// </summary>
sealed class StackFixture : IDisposable
{
    /// <summary>Where the racer hangs: away from the course, so nothing else touches it.</summary>
    public static readonly Vector3 RacerAt = new(0f, 6f, -20f);

    public StackFixture()
    {
        Racer.Body.IsKinematic = true;
        Racer.Transform.Position = RacerAt;
        Game.RunFor(0.1f);
    }

    public HeadlessGame Game { get; } = new();

    public PlayerCharactor Racer => Game.Racer;

    public Transform CupsNode => Racer.Transform.GetChildByName("cups")!;

    public Cup OwnCup => CupsNode.GetChildByName("Paper cup")!.SceneObject.GetComponent<Cup>()!;

    public DesktopVibration Vibration => (DesktopVibration)Game.Engine.Vibration;

    /// <summary>A course cup (held in place like those on the course) standing at <paramref name="at"/>, started.</summary>
    public Cup NewCup(Vector3 at)
    {
        var template = Game.Engine.Resources!.Load<SceneObject>("Parts/cup")!;
        var cup = Game.Engine.Instantiate(template);
        cup.Transform.Position = at;
        Game.Run.Step();
        return cup.GetComponent<Cup>()!;
    }

    /// <summary>The racer's first contact with <paramref name="other"/>, touching at <paramref name="point"/>.</summary>
    public void Touch(Collider other, Vector3 point, bool comingDown = true)
    {
        var contact = new Collision();
        typeof(Collision).GetProperty(nameof(Collision.Collider))!.GetSetMethod(nonPublic: true)!.Invoke(contact, [other]);
        var points = (List<ContactPoint>)typeof(Collision).GetProperty("ContactList", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(contact)!;
        points.Add(new ContactPoint(point, Vector3.UnitY, 0f));
        // The racer reads whether it is coming down from its body in each physics step; the body is held still here.
        typeof(Charactor).GetField("isUpDown", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Racer, comingDown);
        typeof(Charactor).GetMethod("OnCollisionEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Racer, [contact]);
    }

    /// <summary>Collects a new cup the way a landing does: the racer comes down on its rim, then reaches its bottom.</summary>
    public Cup Collect()
    {
        // Its rim a little below the racer's base, which drops as the stack grows.
        var cup = NewCup(new Vector3(RacerAt.X, Racer.Bottom.Position.Y - 0.8f, RacerAt.Z));
        Touch(cup.GetComponent<MeshCollider>()!, cup.CupUpNode.Transform.Position + new Vector3(0f, 0.2f, 0f));
        if (!cup.isCanEat) throw new InvalidOperationException("The racer did not come down into the cup");
        var bottom = cup.CupBottomNode.GetComponent<MeshCollider>()!;
        Touch(bottom, bottom.Transform.Position);
        Game.RunFor(0.15f); // the cup settles into its slot, and the vibration guard opens again
        return cup;
    }

    public static Collider Barrier()
    {
        var barrier = new SceneObject("barrier") { Tag = "barrier" };
        barrier.Transform.Position = RacerAt + new Vector3(0f, 0f, 0.6f);
        return barrier.AddComponent<BoxCollider>();
    }

    public void Dispose() => Game.Dispose();
}
