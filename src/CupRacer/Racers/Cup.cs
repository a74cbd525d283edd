using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using CupRacer.Race;

namespace CupRacer.Racers;

/// <summary>
/// A paper cup: on the course, in a racer's stack or on the finale's table. While the racer of
/// its lane drops into it, it follows the racer in depth so the racer lands inside; loose cups
/// loosen the cups they touch; cups that fall into the water float.
/// </summary>
public sealed class Cup : Behaviour
{
    public bool isCanDiscard;
    public bool isUnlockConstraint;
    public bool isCanEat;
    public bool isFixed;
    public Vector3 targetPos;
    float upDownTime;
    float consumedTime;
    SceneObject? player;
    Charactor? playerCharactor;
    float upDownDisc;
    SceneObject cupBottom = null!;
    SceneObject cupUp = null!;
    public Material?[] materials = [];
    public int row;

    /// <summary>
    /// Whose lane the cup stands in: 0 the player's line, 1 and 2 the rivals' (the index of the racer
    /// in <see cref="Game.players"/>). Only that racer collects it, and it follows that racer.
    /// </summary>
    public int lane;

    /// <summary>How far behind its racer (the player's, on its line) a cup may fall before it is removed.</summary>
    public const float KeepBehind = 10f;

    public SceneObject CupUpNode => cupUp;

    public SceneObject CupBottomNode => cupBottom;

    protected override void Start()
    {
        cupBottom = (Transform.GetChildByName("CupBottom") ?? throw Missing("CupBottom")).SceneObject;
        cupUp = (Transform.GetChildByName("CupUp") ?? throw Missing("CupUp")).SceneObject;
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var own = renderer.Materials;
            materials = (Material?[])own.Clone();
            if (materials.Length > 0 && materials[0] != null) materials[0] = new Material(materials[0]!);
        }
    }

    InvalidOperationException Missing(string name) => new($"Cup '{SceneObject.Name}' has no \"{name}\"");

    /// <summary>Gives the renderer its original look back, as fresh copies so a later flash cannot reach the originals.</summary>
    public void RestoreLook()
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null || materials.Length == 0) return;
        var look = (Material?[])materials.Clone();
        if (look[0] != null) look[0] = new Material(look[0]!);
        renderer.Materials = look;
    }

    protected override void Update()
    {
        var game = Game.Instance!;
        // A destroyed racer is not null: after a retry the cup follows the new one.
        if (!player.IsAlive() && game.players.Count > 0)
        {
            player = game.players[lane < game.players.Count ? lane : 0];
            playerCharactor = player.GetComponent<Charactor>();
        }
        if (!player.IsAlive()) return;

        if (isFixed)
        {
            consumedTime += Time.DeltaTime;
            var p = Transform.Position;
            targetPos = new Vector3(p.X, p.Y, player.Transform.Position.Z);
            float t = consumedTime > 0f ? System.Math.Clamp(upDownTime / consumedTime, 0f, 1f) : 1f;
            Transform.Position = Vector3.Lerp(p, targetPos, t);
            if (isFixed && InStack)
            {
                isFixed = false;
                Transform.LocalPosition = new Vector3(0f, Transform.LocalPosition.Y, 0f);
                consumedTime = 0f;
            }
        }

        var me = Transform.Position;
        var them = player.Transform.Position;
        float d = Vector2.Distance(new Vector2(me.X, me.Z), new Vector2(them.X, them.Z));
        if (d > Cfg.cup_mouth_diameter) isFixed = false;
        if (d <= 0.001f) isFixed = false;

        var body = playerCharactor?.Body;
        if (Angle(Transform.Up, Vector3.UnitY) < 90f && body != null && body.Velocity.Y < -0.0007f) return;

        isFixed = false;
        if (Transform.Parent != null && !InStack)
        {
            SetCollider(cupBottom, false);
            SetCollider(SceneObject, true);
        }
    }

    internal static float Angle(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-8f || lb < 1e-8f) return 0f;
        float cos = System.Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    internal static void SetCollider(SceneObject so, bool enabled)
    {
        var c = so.GetComponent<MeshCollider>();
        if (c != null) c.Enabled = enabled;
    }

    /// <summary>Clears cups their racer has left far behind; a cup in a racer's stack goes where its racer goes.</summary>
    protected override void FixedUpdate()
    {
        if (InStack) return;
        if (player.IsAlive() && player.Transform.Position.Z - Transform.Position.Z > KeepBehind)
            EngineObject.Destroy(SceneObject);
    }

    /// <summary>The cup is one of a racer's stack (its own cup or a collected one).</summary>
    bool InStack => Transform.Parent is { } parent && parent.SceneObject.CompareTag("cups");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("water")) return;
        var body = SceneObject.GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        Float(SceneObject, SceneObject.GetComponent<MeshCollider>()!, weightFactor: 3f);
        body.Velocity *= 0.5f;
        body.Mass = 0.1f;
        Transform.SetParent(null, true);
        Game.Instance!.cups.Add(SceneObject);
        if (Transform.Position.Y > 0f)
        {
            var splash = Spawn("Effects/WaterSurfaceSplashSmall 1");
            splash.Transform.LocalScale = new Vector3(2f);
            splash.Transform.Position = Transform.Position;
        }
    }

    /// <summary>
    /// Switches buoyancy on for a body that fell into the water. Afloat it moves slowly, so it drops
    /// continuous collision detection (a finale ball has it for its flight): that would only cost, the
    /// more as every push of buoyancy's makes a continuous body move its broad-phase entries.
    /// </summary>
    internal static BuoyancyForce Float(SceneObject so, Collider collider, float weightFactor)
    {
        var buoyancy = so.GetComponent<BuoyancyForce>() ?? so.AddComponent<BuoyancyForce>();
        buoyancy.AttachedRigidbody.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        buoyancy.BuoyancyCollider = collider;
        buoyancy.Quality = BuoyancyQuality.Medium;
        buoyancy.UseWeighting = true;
        buoyancy.WeightFactor = weightFactor;
        buoyancy.DragScalar = 1f;
        buoyancy.AngularDragScalar = 1f;
        return buoyancy;
    }

    /// <summary>An instance of a stored effect as a root object (a played-out one is reused).</summary>
    internal static SceneObject Spawn(string path) =>
        ResManager.Instance!.SpawnEffect(path) ?? throw new InvalidOperationException($"Template \"{path}\" is missing");

    protected override void OnCollisionEnter(Collision collision)
    {
        CollisionCup(collision);
        CollisionCharactor(collision);
    }

    protected override void OnCollisionStay(Collision collision) => CollisionCup(collision);

    /// <summary>A loose cup loosens the cups it touches.</summary>
    void CollisionCup(Collision collision)
    {
        var other = collision.SceneObject.GetComponent<Cup>();
        if (other == null || !other.isUnlockConstraint) return;
        var body = SceneObject.GetComponent<Rigidbody>();
        if (body == null) return;
        body.Constraints = RigidbodyConstraints.None;
        isUnlockConstraint = true;
    }

    /// <summary>A racer coming down onto the rim: start following the cup's racer (the player's, on its line) in depth.</summary>
    void CollisionCharactor(Collision collision)
    {
        if (!collision.SceneObject.CompareTag("Player") || player == null || playerCharactor == null) return;
        float a = playerCharactor.Bottom.Position.Y;
        float b = cupUp.Transform.Position.Y;
        float c = Contacts.FirstPoint(collision, Transform.Position).Y;
        if (MathF.Abs(Transform.Position.Z - player.Transform.Position.Z) > Cfg.cup_mouth_diameter) return;
        if (c > a || c < b) return;
        if (Angle(player.Transform.Up, Transform.Up) > Cfg.angle_offset) return;
        upDownDisc = MathF.Max(0f, c - cupBottom.Transform.Position.Y - 0.15f);
        upDownTime = MathF.Sqrt(2f * upDownDisc / Cfg.gravity);
        if (!(upDownTime > 0f)) upDownTime = 0.016f;
        isFixed = true;
    }
}
