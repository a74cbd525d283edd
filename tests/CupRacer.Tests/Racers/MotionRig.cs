using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Racers;

namespace CupRacer.Tests.Racers;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// The stored racer on its own, high above an empty world, so nothing but its own physics step and
/// the test touch it. Frames are 0.02 s: one physics step each.
/// </summary>
sealed class MotionRig : IDisposable
{
    public const float Frame = 0.02f;

    readonly TestGame game = new();

    public MotionRig(Vector3? at = null, bool firstFrame = true)
    {
        var template = Engine.Resources!.Load<SceneObject>("Characters/Player")
            ?? throw new InvalidOperationException("no racer template");
        var so = Engine.Instantiate(template);
        so.Transform.Position = at ?? new Vector3(0f, 50f, 0f);
        Racer = so.AddComponent<Charactor>();
        Racer.id = 1; // not the player's racer: no progress events
        if (firstFrame) Engine.Step(Frame); // the racer looks up its nodes
    }

    public Engine Engine => game.Engine;

    public Charactor Racer { get; }

    public Transform Node => Racer.Transform;

    public Rigidbody Body => Racer.Body;

    public float Now => Engine.Time.Time;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(Frame);
    }

    /// <summary>The body's pitch folded to a signed distance from upright, in degrees.</summary>
    public float TiltFromUpright()
    {
        float p = Racer.NormBodyAngle();
        return p > 180f ? p - 360f : p;
    }

    /// <summary>A static trigger box with the given tag around <paramref name="centre"/>.</summary>
    public static Collider TriggerVolume(string tag, Vector3 centre, Vector3 size)
    {
        var so = new SceneObject(tag) { Tag = tag };
        so.Transform.Position = centre;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    public void Dispose()
    {
        game.Dispose();
    }
}
