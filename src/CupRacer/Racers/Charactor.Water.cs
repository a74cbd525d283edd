using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Tweening;
using CupRacer.Race;

namespace CupRacer.Racers;

// Falling into the water makes the racer float; drifting out of it kills the racer and spills its cups.
public partial class Charactor
{
    /// <summary>How fast a floating racer drifts sideways, away from the course, in units per second.</summary>
    public float DRIFT_SPEED = 1.5f;

    /// <summary>Which way the racer drifts: away from the course's middle, to the right from the middle itself.</summary>
    float driftSide = 1f;

    /// <summary>
    /// The fastest a racer goes on into the water: about the speed of a fall from the top of a
    /// relaunched jump. A racer that mashed its way high up comes down much faster; the water takes
    /// that fall like a jump's, so the racer floats instead of shooting through the bottom.
    /// </summary>
    const float PlungeSpeed = 20f;

    /// <summary>
    /// How long a floating racer may be clear of the liquid. One that bobs up out of it drops back in
    /// well within this; one that stays clear came down on something and has left the water.
    /// </summary>
    const float ClearOfWaterTime = 2.5f;

    /// <summary>Since when the floating racer has been clear of the liquid; negative while it is in it.</summary>
    float clearOfWaterSince = -1f;

    /// <summary>What keeps the racer afloat, once it fell in: it knows whether the racer is in the liquid.</summary>
    BuoyancyForce? buoyancy;

    void EnterWater(Collider water)
    {
        // Dropping back in after bobbing up out of the trigger's top: the racer never left.
        if (isInWater) return;
        driftSide = Transform.Position.X < 0f ? -1f : 1f;
        isInAir = false;
        isInWater = true;
        m_rigidbody.CenterOfMass = Vector3.Zero;
        var v = m_rigidbody.Velocity;
        m_rigidbody.Velocity = new Vector3(v.X, MathF.Max(v.Y, -PlungeSpeed), 0f);
        m_rigidbody.Mass = 1f;
        m_rigidbody.Constraints = RigidbodyConstraints.None;
        buoyancy = Cup.Float(SceneObject, meshCollider.SceneObject.GetComponent<MeshCollider>()!, weightFactor: 7f);
        var splash = Cup.Spawn("Effects/WaterSurfaceSplashSmall 1");
        splash.Transform.LocalScale = new Vector3(3f);
        splash.Transform.Position = water.Bounds.ClosestPoint(Transform.Position);
        Tell(GameMoment.Splashed);
    }

    /// <summary>
    /// The water carries a floating racer off sideways: it bobs in view for a few seconds, then
    /// drifts out of the water and is out of the race. One that stays clear of the liquid (it came
    /// down on something after a bob) has left the water too.
    /// </summary>
    void Afloat()
    {
        // The water flows off sideways: against the drag it puts on the body, that settles at the drift speed.
        m_rigidbody.AddForce(new Vector3(m_rigidbody.Drag * driftSide * DRIFT_SPEED, 0f, 0f), ForceMode.Acceleration);
        bool clear = buoyancy == null || buoyancy.FluidVolumes.Count == 0;
        float now = Time.Time;
        if (!clear) clearOfWaterSince = -1f;
        else if (clearOfWaterSince < 0f) clearOfWaterSince = now;
        else if (now - clearOfWaterSince > ClearOfWaterTime) LeaveWater();
    }

    /// <summary>
    /// Out of the "water" trigger. A floating racer rides above its top, and bobs higher still: that
    /// is not leaving. Past a side, an end or the bottom the racer has left the water.
    /// </summary>
    void ExitWater(Collider water)
    {
        var b = water.Bounds;
        var p = Transform.Position;
        bool overTop = p.Y > b.max.Y && p.X >= b.min.X && p.X <= b.max.X && p.Z >= b.min.Z && p.Z <= b.max.Z;
        if (!overTop) LeaveWater();
    }

    /// <summary>The racer got out of the level's bounds: it is out of the race as if it had left the water.</summary>
    public void LeaveLevel()
    {
        if (!isLeaveWater) LeaveWater();
    }

    void LeaveWater()
    {
        isLeaveWater = true;
        var game = Game.Instance!;
        // With rivals on, a computer racer's death must not take the camera off the player.
        bool moveCamera = !isAI;
        if (moveCamera && game.cineCamera1 != null) game.cineCamera1.Follow = null;
        trail.SceneObject.SetActive(false);
        SetStatus(CharactorStatus.Died);
        Tell(GameMoment.Died);
        var collider = meshCollider.SceneObject.GetComponent<MeshCollider>();
        if (collider != null) collider.Enabled = false;
        if (moveCamera)
        {
            SetBrain(game.mainCamera, false);
            var camera = game.mainCamera.Transform;
            var p = camera.Position;
            tweenList.Add(camera.TweenMove(new Vector3(p.X, 3.6f, p.Z), 0.5f).SetRecyclable().Handle);
        }
        m_rigidbody.IsKinematic = true;

        int i = 0;
        foreach (var child in cups.Children.ToArray())
        {
            child.TweenLocalMove(new Vector3(0f, -i, 0f), 0.2f).SetRecyclable().OnComplete(SpillTarget);
            i++;
        }
    }

    /// <summary>Spills the cup a drop moved; the cup is the drop's target, so nothing is captured.</summary>
    static readonly Action<Tween> SpillTarget = static drop => Spill(((Transform)drop.Target!).SceneObject);

    /// <summary>A cup of a dead racer's stack goes its own way and floats.</summary>
    static void Spill(SceneObject cup)
    {
        if (!cup.IsAlive()) return;
        cup.GetComponent<Cup>()!.isCanDiscard = true;
        cup.Transform.SetParent(null, true);
        Game.Instance!.cups.Add(cup);
        var collider = cup.GetComponent<MeshCollider>()!;
        collider.Enabled = true;
        collider.Convex = true;
        Cup.Float(cup, collider, weightFactor: 3f);
        var body = cup.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.Mass = 0.1f;
    }
}
