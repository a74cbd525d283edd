using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Tweening;
using CupRacer.Race;

namespace CupRacer.Racers;

/// <summary>
/// A racer: a paper cup that moves only by flip-jumping. It owns the racer's rigid body, turns a
/// kick into a launch with a scripted full turn about X, fits its collider and markers to the cup
/// stack every physics step, and frames the camera at the finale. Its contact handling, the cup
/// stack and the ball toss live in the other parts of this class.
/// </summary>
public partial class Charactor : Behaviour
{
    protected CharactorStatus charactorStatus = CharactorStatus.NONE;
    protected Rigidbody m_rigidbody = null!;
    // Handles, as these tweens are recycled once over; made with room, so collecting cups does not grow it.
    protected List<TweenHandle> tweenList = new(16);

    public bool isReachEnd;
    public bool isAI;
    protected internal string charactorName = "";
    public int id;

    public Vector3 firstKickVector = new(0f, 11.138f, 2.215f);
    public float firstKickPower = 1.3f;
    float jumpHalfTime;
    public float overshootTimeKoeff = 1f;
    float jumpTimer;
    float startAngle;
    float finishAngle;
    bool isInAir;
    float speedKoeff = 0.5f;

    Transform cups = null!;
    Transform meshCollider = null!;
    Transform centerOfMass = null!;
    Transform trail = null!;
    Transform bottom = null!;

    public float cup_stacking_spacing = 0.15f;
    readonly List<SceneObject> cupList = new();
    public int PINGPONG_NUMBER = 20;
    public float THROW_PINGPONG_INTERVAL = 0.1f;
    bool isUpDown;
    bool isInWater;
    float KICK_INTERVAL_TIME = 0.3f;
    float LastKickTime;
    bool isFirstKick;
    bool isFinish;
    bool isLock;
    float fixed_pos_z;
    bool isLeaveWater;
    // As much room as the stack has (see Awake): the finale's layout grows nothing.
    readonly List<Vector3> pos_list = new(64);
    readonly List<SceneObject> cupObj_list = new(64);

    /// <summary>The one argument of the progress event; the racer's node never changes, so the array is reused.</summary>
    object[]? progressArgs;

    static readonly Vector3 BaseCenterOfMass = new(0f, -0.375f, 0f);
    const RigidbodyConstraints Released = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
    const RigidbodyConstraints Pinned = Released | RigidbodyConstraints.FreezePositionZ;

    public CharactorStatus Status => charactorStatus;

    public bool IsInAir => isInAir;

    public bool IsInWater => isInWater;

    /// <summary>The marker at the racer's base; cups measure landings against its height.</summary>
    public Transform Bottom => bottom;

    public Rigidbody Body => m_rigidbody;

    /// <summary>How far above the racer's origin the rim of its top cup stands, upright.</summary>
    public float TopHeight => 0.5f + (cups == null ? 0f : cup_stacking_spacing * (cups.ChildCount - 1) / 2f);

    protected override void Awake()
    {
        m_rigidbody = SceneObject.GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"Racer '{SceneObject.Name}' has no rigid body");
        m_rigidbody.CenterOfMass = BaseCenterOfMass;
        // Room for a tall stack up front: collecting a cup mid-race grows nothing.
        cupList.Capacity = 64;
        charactorStatus = CharactorStatus.Grounded;
        LastKickTime = Time.Time;
        MakeDelayedCalls();
        // The finale's waits: one per cup laid out, then one per ball and the pose.
        ReserveRoutines(64);
    }

    protected override void Start()
    {
        cups = Required("cups");
        meshCollider = Required("collider");
        centerOfMass = Required("centerOfMass");
        trail = Required("trail");
        bottom = Required("Bottom");
        var band = Transform.GetChildByName("Paper cup")?.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()?.SharedMaterials;
        if (band is { Length: > 1 } && band[1] is { } material) BandColor = material.Color;
    }

    /// <summary>The colour of the band round the racer's own cup, as the race began: its name is shown in it.</summary>
    public Color BandColor { get; private set; } = Color.White;

    Transform Required(string name) => Transform.GetChildByName(name)
        ?? throw new InvalidOperationException($"Racer '{SceneObject.Name}' has no node \"{name}\"");

    /// <summary>The per-frame step; the player's racer adds to it.</summary>
    protected override void Update() { }

    protected override void FixedUpdate()
    {
        if (charactorStatus == CharactorStatus.NONE) return;
        var velocity = m_rigidbody.Velocity;
        isUpDown = velocity.Y < -0.0007f;
        SetTrailEmitting(velocity.Length() > 0.002f);
        FitStack();

        // In the air the flip below writes the whole rotation anyway.
        if (!isInAir)
        {
            var pitch = Transform.EulerAngles.X;
            Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        }
        if (isLock)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, fixed_pos_z);
        }

        if (isInAir)
        {
            m_rigidbody.AddForce(new Vector3(0f, -Cfg.gravity, 0f), ForceMode.Acceleration);
            var v = m_rigidbody.Velocity;
            var cap = GetVelocity().Y;
            if (v.Y > cap) m_rigidbody.Velocity = new Vector3(v.X, cap, v.Z);
        }
        else
        {
            m_rigidbody.AddForce(new Vector3(0f, -9.8f, 0f), ForceMode.Acceleration);
        }
        // At the finale the racer is held where it touched the end platform, afloat or not.
        if (isInWater && !isLeaveWater && !isFinish) Afloat();

        SmartPathUpdate();

        if (id == 0 && EventManager.Instance is { } bus)
            bus.Emit(CTEventType.PLAYER_LVL_PROGRESS, progressArgs ??= [Transform]);
    }

    /// <summary>Stretches the collider and moves the markers so they cover the whole stack.</summary>
    void FitStack()
    {
        int n = cups.ChildCount;
        float e = cup_stacking_spacing * (n - 1);
        var com = new Vector3(0f, -0.375f - e / 2f, 0f);
        m_rigidbody.ResetCenterOfMass();
        m_rigidbody.CenterOfMass = com;
        // Mostly the stack is as it was: a node set anyway would have the physics refit the colliders below it.
        Refit(centerOfMass, com);
        Refit(meshCollider, new Vector3(0f, -0.0125f * (n - 1), 0f), new Vector3(1f, 1f + e, 1f));
        Refit(cups, new Vector3(0f, e / 2f, 0f));
        Refit(trail, new Vector3(0f, 0.5f + e / 2f, 0f));
        Refit(bottom, new Vector3(0f, -0.06f - e / 2f, 0f));
    }

    static void Refit(Transform node, Vector3 position)
    {
        if (!SameBits(node.LocalPosition, position)) node.LocalPosition = position;
    }

    static void Refit(Transform node, Vector3 position, Vector3 scale)
    {
        Refit(node, position);
        if (!SameBits(node.LocalScale, scale)) node.LocalScale = scale;
    }

    /// <summary>Equal to the bit (0 and -0 differ), so a skipped set leaves exactly what the set would have stored.</summary>
    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    void SetTrailEmitting(bool emitting)
    {
        var renderer = trail.SceneObject.GetComponent<Engine.Effects.TrailRenderer>();
        if (renderer != null) renderer.Emitting = emitting;
    }

    /// <summary>Launches the racer unless it is dead, floating or past the finish.</summary>
    public void Kick()
    {
        if (charactorStatus == CharactorStatus.Died || isInWater || isReachEnd) return;
        Lock(false);
        m_rigidbody.ResetInertiaTensor();
        var v = GetVelocity();
        m_rigidbody.Velocity = v;
        // The flip writes the pitch about the racer's origin; a spin left from the landing would turn
        // the body about its centre of mass in between and walk it along, so every hop carried differently.
        m_rigidbody.AngularVelocity = Vector3.Zero;
        isInAir = true;
        Tell(GameMoment.Kicked);
        float now = Time.Time;
        // A relaunch inside the kick interval keeps the running flip.
        if (isFirstKick && now - LastKickTime < KICK_INTERVAL_TIME) return;
        LastKickTime = now;
        jumpTimer = 0f;
        jumpHalfTime = MathF.Abs(v.Y / Cfg.gravity) * overshootTimeKoeff;
        startAngle = NormBodyAngle();
        float a = 360f - NormBodyAngle();
        finishAngle = a < 90f ? a + 360f : a;
        isFirstKick = true;
    }

    /// <summary>Pins the racer in depth while it settles into a cup, or releases it.</summary>
    public void Lock(bool isLock)
    {
        if (isLock == this.isLock) return;
        this.isLock = isLock;
        if (isLock)
        {
            m_rigidbody.Constraints = Pinned;
            fixed_pos_z = Transform.Position.Z;
        }
        else
        {
            m_rigidbody.Constraints = Released;
        }
    }

    public Vector3 GetVelocity() => firstKickVector * firstKickPower;

    /// <summary>The body's pitch in [0, 360).</summary>
    public float NormBodyAngle()
    {
        float x = EulerAngles.FromQuaternion(m_rigidbody.Rotation).X % 360f;
        while (x < 0f) x += 360f;
        return x;
    }

    /// <summary>Turns the racer through its flip; upright again at the top of the jump.</summary>
    public void SmartPathUpdate()
    {
        if (!isInAir) return;
        if (speedKoeff <= 1f) speedKoeff = 1f;
        float progress = MathF.Pow(jumpTimer / jumpHalfTime, 1f / speedKoeff);
        float sweep = finishAngle * System.Math.Clamp(progress, 0f, 1f);
        jumpTimer += Time.FixedDeltaTime;
        if (jumpTimer > jumpHalfTime) jumpTimer = jumpHalfTime;
        float angle = startAngle + sweep;
        if (float.IsNaN(angle)) angle = 0f;
        Transform.EulerAngles = new Vector3(angle, 0f, 0f);
    }

    /// <summary>Tells the game's listeners (its sounds) what just happened to this racer.</summary>
    void Tell(GameMoment moment, int count = 0) => GameMoments.Of(Engine).Tell(moment, id, count);

    public virtual void SetStatus(CharactorStatus status)
    {
        if (charactorStatus != status) charactorStatus = status;
    }

    /// <summary>Swings the main camera over the finish, then calls <paramref name="onFinished"/>.</summary>
    public void AjustCamera(float time, Action onFinished)
    {
        var game = Game.Instance!;
        SetBrain(game.mainCamera, false);
        var camera = game.mainCamera.Transform;
        var endPos = game.end_pos;
        var move = camera.TweenMove(new Vector3(0f, endPos.Y + 10f, endPos.Z - 1f), time).SetRecyclable();
        var turn = camera.TweenLocalRotate(new Vector3(30f, 0f, 0f), time).SetRecyclable().OnComplete(onFinished);
        tweenList.Add(move.Handle);
        tweenList.Add(turn.Handle);
    }

    internal static void SetBrain(SceneObject mainCamera, bool enabled)
    {
        var brain = mainCamera.GetComponent<Engine.CameraRig.CameraBrain>()
            ?? throw new InvalidOperationException($"'{mainCamera.Name}' has no camera brain");
        brain.Enabled = enabled;
    }

    /// <summary>Stops every tween of the racer without completing it.</summary>
    public void cleanAllSequence()
    {
        foreach (var t in tweenList) t.Kill(false);
        tweenList.Clear();
    }

    protected override void OnDestroy() => cleanAllSequence();
}
