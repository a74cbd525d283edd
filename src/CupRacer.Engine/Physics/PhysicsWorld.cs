using System.Numerics;
using CupRacer.Engine.Rendering;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

/// <summary>
/// The engine's physics over a Jitter2 world. Each <see cref="Step"/>: transforms moved by code are
/// pushed into their bodies; continuous accelerations and drag change the velocities; the Jitter2
/// world advances in <see cref="Substeps"/> single-threaded steps (it wants at most 1/60 s a step,
/// and one thread, with the solver in its deterministic mode, keeps a seeded run the same in every
/// process); body poses are written back to the transforms; then trigger and contact reactions run.
/// </summary>
/// <remarks>
/// Reactions go to the behaviours of the collider's object and, if different, of its rigid body's
/// object, disabled behaviours included. For a trigger overlap the entering collider's side reacts
/// before the trigger's side, so a body can set itself up (for example add buoyancy) before the
/// volume announces it. Stay reactions pause while both bodies sleep. A collider that is disabled,
/// deactivated or destroyed leaves its overlaps and contacts silently: no exit reaction is sent.
/// </remarks>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>Jitter2 steps per fixed interval.</summary>
    public const int Substeps = 2;

    readonly Engine engine;
    readonly World world;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> staticColliders = new();
    readonly List<Collider> triggerColliders = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<Rigidbody> massDirty = new();
    readonly List<Collider> scratchColliders = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly Dictionary<Mesh, (int Version, RigidBodyShape Shape)> hulls = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Mesh, PlacedTriangles> placedTriangles = new(ReferenceEqualityComparer.Instance);
    readonly uint[] layerCollisions = new uint[32];
    readonly PairSlots pairSlots = new();
    readonly ContactTracker contacts;
    readonly TriggerTracker triggers;
    readonly DynamicTree.RayCastFilterPre rayFilter;
    readonly DynamicTree.RayCastFilterPost rayHitFilter;
    int rayLayerMask;
    bool flushing, stepping;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        // Jitter2 takes no capacity here: its pair table never drops below 16,384 slots, and each of its steps scans
        // them all. The step keeps the table to the pairs in it (PairSlots).
        world = new World
        {
            SubstepCount = 1,
            // The regular solver takes the contacts in an order that follows the runtime's hash seed, new in
            // every process: one seeded race would play out differently from one process to the next.
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
        };
        world.BroadPhaseFilter = new PairFilter(this);
        Array.Fill(layerCollisions, uint.MaxValue);
        contacts = new ContactTracker(shapeOwners);
        triggers = new TriggerTracker(this);
        rayFilter = AcceptsRayTarget;
        rayHitFilter = static hit => hit.Lambda > 0f;
    }

    /// <summary>Frees the Jitter2 world's unmanaged memory now, not when the collector gets to it (its engine does this as it is disposed).</summary>
    public void Dispose() => world.Dispose();

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJitter();
    }

    internal World Jitter => world;

    internal IReadOnlyList<Collider> TriggerColliders => triggerColliders;
}
