using System.Numerics;
using System.Runtime.CompilerServices;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Tweening;
using CupRacer.Race;

namespace CupRacer.Racers;

// The cup stack: collecting a cup takes two contacts (the rim prepares it, its bottom takes it in),
// a barrier costs the two newest cups and flashes the rest.
public partial class Charactor
{
    /// <summary>Physics layer of collected cups.</summary>
    public const int StackLayer = 9;

    /// <summary>How long the stack stays flashed after a barrier.</summary>
    const float FlashTime = 0.25f;

    public IReadOnlyList<SceneObject> CollectedCups => cupList;

    /// <summary>The racer comes down on a cup: prepare it for collection, or knock it loose.</summary>
    void CollisionCup(Collision collision)
    {
        var cup = collision.SceneObject;
        if (!cup.CompareTag("cup") || isReachEnd) return;
        var c = cup.GetComponent<Cup>();
        if (c == null) return;
        float a = bottom.Position.Y;
        float b = c.CupUpNode.Transform.Position.Y;
        float contact = Contacts.FirstPoint(collision, bottom.Position).Y;
        // A cup of another racer's lane is never this racer's to take, however it got there.
        bool lands = c.lane == id
            && MathF.Abs(Transform.Position.Z - cup.Transform.Position.Z) <= Cfg.cup_mouth_diameter
            && Cup.Angle(Transform.Up, cup.Transform.Up) <= Cfg.angle_offset
            && !c.isCanDiscard
            && b <= contact && contact <= a
            && isUpDown;
        if (lands)
        {
            Cup.SetCollider(c.CupBottomNode, true);
            Cup.SetCollider(cup, false);
            c.isCanEat = true;
            // The solver already stopped the racer on the rim this step; with the rim gone it keeps falling into the cup.
            var v = m_rigidbody.Velocity;
            if (collision.RelativeVelocity.Y < v.Y) m_rigidbody.Velocity = v with { Y = collision.RelativeVelocity.Y };
            var aim = new Vector3(Transform.Position.X, Transform.Position.Y + 0.15f * cupList.Count, Transform.Position.Z) - cup.Transform.Position;
            if (aim.LengthSquared() > 1e-12f) cup.Transform.Rotation = FromToRotation(Vector3.UnitY, Vector3.Normalize(aim));
            return;
        }
        var collider = cup.GetComponent<MeshCollider>();
        if (collider != null) collider.Convex = true;
        var body = cup.GetComponent<Rigidbody>();
        if (body != null) body.Constraints = RigidbodyConstraints.None;
        c.isUnlockConstraint = true;
    }

    static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A barrier drops the two newest cups and flashes the stack.</summary>
    void HitBarrier()
    {
        DataManager.Instance!.SetVibrator(0.5f);
        Tell(GameMoment.BarrierHit);
        if (cupList.Count >= 2)
        {
            Drop(cupList[^1]);
            Drop(cupList[^2]);
        }
        var flash = Engine.Resources?.Load<Material>("Materials/cupmat2")
            ?? throw new InvalidOperationException("Material \"Materials/cupmat2\" is missing");
        foreach (var child in cups.Children)
        {
            var renderer = child.SceneObject.GetComponent<MeshRenderer>();
            var first = renderer?.Material;
            first?.CopyPropertiesFrom(flash);
        }
        this.Delay(FlashTime, endFlash);
    }

    Action endFlash = null!;

    void EndFlash()
    {
        foreach (var child in cups.Children) child.SceneObject.GetComponent<Cup>()?.RestoreLook();
    }

    static void Drop(SceneObject cup)
    {
        var c = cup.GetComponent<Cup>()!;
        c.isCanDiscard = true;
        c.RestoreLook();
        cup.Transform.SetParent(null, true);
        // Loose at the scene root now: only the reset's list takes it away with the level.
        Game.Instance!.cups.Add(cup);
        var collider = cup.GetComponent<MeshCollider>();
        if (collider != null)
        {
            collider.Enabled = true;
            collider.Convex = true;
        }
        if (cup.GetComponent<Rigidbody>() == null) cup.AddComponent<Rigidbody>();
    }

    /// <summary>The racer reaches a prepared cup's bottom: the cup joins the bottom of the stack.</summary>
    void CollectCup(Collision collision)
    {
        var bottomNode = collision.SceneObject;
        var cup = bottomNode.Transform.Parent?.SceneObject;
        var c = cup?.GetComponent<Cup>();
        if (cup == null || c == null || !c.isCanEat || !isUpDown) return;
        Lock(true);
        // The drop onto the cup's bottom spins the racer backwards; it settles upright into the cup instead.
        m_rigidbody.AngularVelocity = Vector3.Zero;
        Cup.SetCollider(bottomNode, false);
        cup.Transform.SetParent(cups, true);
        var body = cup.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            EngineObject.DestroyImmediate(body);
        }
        int n = cups.ChildCount;
        var slot = new Vector3(0f, cup_stacking_spacing * (1 - n), 0f);
        var settle = cup.Transform.TweenLocalMove(slot, 0.05f).SetRecyclable().OnComplete(TurnUpright);
        tweenList.AddLive(settle);
        if (!cupList.Contains(cup))
        {
            cupList.Add(cup);
            cup.Layer = StackLayer;
            Tell(GameMoment.CupCollected, cupList.Count);
        }
        DataManager.Instance!.SetVibrator(0.5f);
        hintArgs ??= [Vector3.Zero, 1];
        Unsafe.Unbox<Vector3>(hintArgs[0]) = cups.TransformPoint(slot);
        EventManager.Instance!.Emit(CTEventType.HINT_NUMBER, hintArgs);
        var stars = Cup.Spawn("Effects/StarExplosionOrange");
        stars.Transform.LocalScale = Vector3.One;
        stars.Transform.Position = bottomNode.Transform.Position;
    }

    /// <summary>A settled cup turns upright; the cup is the settle's target, so nothing is captured.</summary>
    static readonly Action<Tween> TurnUpright = static settle =>
        ((Transform)settle.Target!).TweenLocalRotate(Vector3.Zero, 0.05f).SetRecyclable();

    /// <summary>The hint's arguments, boxed once: listeners read them at once, so the position is rewritten in its box.</summary>
    object[]? hintArgs;

    protected override void LateUpdate()
    {
        for (int i = cupList.Count - 1; i >= 0; i--)
        {
            var c = cupList[i].IsAlive() ? cupList[i].GetComponent<Cup>() : null;
            if (c != null && c.isCanDiscard) cupList.RemoveAt(i);
        }
    }
}
