using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

/// <summary>A trigger collider and another collider overlapping it.</summary>
internal sealed class TriggerPair : ColliderPair
{
    public Collider Trigger => A;
    public Collider Other => B;
    /// <summary>The detection pass that last found (or kept) the overlap.</summary>
    public int SeenPass;
    public bool Entered, Asleep;

    protected internal override void Reset() => Entered = Asleep = false;
}

/// <summary>
/// Overlap tests for triggers, run once per physics step after the world step: every trigger's
/// shapes are looked up in the broad phase and tested exactly against what they touch. Enter, stay
/// and exit come from the difference between passes. Pairs whose bodies all sleep and did not move
/// keep their state without a test, and a resting trigger without overlaps is looked up only when a
/// moving collider's box touches its own.
/// </summary>
internal sealed class TriggerTracker
{
    readonly PhysicsWorld physics;
    readonly PairTable<TriggerPair> pairs = new(static c => c.TriggerPairs);
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<Collider> moved = new();
    readonly List<JBoundingBox> movingBoxes = new();
    bool movingBoxesReady;
    int pass;

    public TriggerTracker(PhysicsWorld physics) => this.physics = physics;

    /// <summary>Passes completed so far; a collider moved since the last one carries this number.</summary>
    public int Pass => pass;

    struct CandidateSink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    public void Detect()
    {
        movingBoxesReady = false;
        var tree = physics.Jitter.DynamicTree;
        var triggers = physics.TriggerColliders;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var triggerBody = trigger.JitterBody;
            if (triggerBody == null) continue;
            bool triggerAwake = triggerBody.IsActive || trigger.MovedPass == pass;
            // A resting trigger without overlaps can only gain one from a moving collider: look it up only near one.
            if (!triggerAwake && trigger.TriggerPairs.Count == 0 && !NearMoving(trigger)) continue;
            foreach (var shape in trigger.Shapes)
            {
                candidates.Clear();
                var sink = new CandidateSink(candidates);
                var box = shape.WorldBoundingBox;
                tree.Query(ref sink, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not IColliderShape candidate) continue;
                    var other = candidate.Owner;
                    if (other == trigger || other.IsTrigger || !other.Attached) continue;
                    // Static against static reports nothing, and neither do two colliders of one body.
                    if (trigger.Owner == null ? other.Owner == null : trigger.Owner == other.Owner) continue;
                    if (!physics.LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)) continue;
                    long key = KeyOf(trigger, other);
                    pairs.TryGet(key, out var pair);
                    if (pair != null && pair.SeenPass == pass + 1) continue;
                    var otherBody = other.JitterBody!;
                    bool awake = triggerAwake || otherBody.IsActive || other.MovedPass == pass;
                    if (!awake)
                    {
                        if (pair != null)
                        {
                            pair.SeenPass = pass + 1;
                            pair.Asleep = true;
                        }
                        continue;
                    }
                    var otherShape = (RigidBodyShape)proxy;
                    ref var a = ref triggerBody.Data;
                    ref var b = ref otherBody.Data;
                    if (!NarrowPhase.Overlap(shape, otherShape, a.Orientation, b.Orientation, a.Position, b.Position)) continue;
                    pair ??= pairs.Add(trigger, other, key);
                    pair.SeenPass = pass + 1;
                    pair.Asleep = false;
                }
            }
        }
        candidates.Clear();
        moved.Clear();
        pass++;
    }

    /// <summary>A collider moved or changed shape: its overlaps are tested again in the coming pass.</summary>
    public void NoteMoved(Collider c)
    {
        if (c.MovedPass == pass) return;
        c.MovedPass = pass;
        moved.Add(c);
    }

    /// <summary>
    /// The boxes of the solid colliders that count as awake in this pass: on an awake body (static bodies
    /// included, though they are awake only until their first step), or moved since the last pass.
    /// </summary>
    void CollectMovingBoxes()
    {
        movingBoxes.Clear();
        foreach (var body in physics.Jitter.RigidBodies.Active)
        {
            if (body.Tag is Rigidbody rb)
            {
                var colliders = rb.Colliders;
                for (int i = 0; i < colliders.Count; i++) AddBoxes(colliders[i]);
            }
            else if (body.Tag is Collider c) AddBoxes(c);
        }
        for (int i = 0; i < moved.Count; i++)
            if (moved[i].Attached) AddBoxes(moved[i]);
        movingBoxesReady = true;
    }

    void AddBoxes(Collider c)
    {
        if (c.IsTrigger) return;
        var shapes = c.Shapes;
        for (int i = 0; i < shapes.Count; i++) movingBoxes.Add(shapes[i].WorldBoundingBox);
    }

    /// <summary>
    /// Whether a box of <see cref="CollectMovingBoxes"/> touches one of the trigger's: only then can the broad
    /// phase return a candidate that leads to a narrow test for a resting trigger.
    /// </summary>
    bool NearMoving(Collider trigger)
    {
        if (!movingBoxesReady) CollectMovingBoxes();
        if (movingBoxes.Count == 0) return false;
        var boxes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(movingBoxes);
        var shapes = trigger.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            foreach (ref readonly var other in boxes)
                if (!JBoundingBox.Disjoint(box, other)) return true;
        }
        return false;
    }

    static long KeyOf(Collider trigger, Collider other) => ((long)trigger.InstanceId << 32) | (uint)other.InstanceId;

    /// <summary>The collider left the simulation: its overlaps end without reactions.</summary>
    public void Forget(Collider c) => pairs.RemoveAll(c);

    public void RecyclePairs() => pairs.Recycle();

    /// <summary>Sends the reactions of the pass just run: the entering collider's side first, then the trigger's.</summary>
    public void Dispatch(Lifecycle lifecycle)
    {
        // In the order additions and removals left them, not by key.
        foreach (var pair in pairs.Snapshot(inKeyOrder: false))
        {
            if (!pair.Alive) continue;
            ReactionPhase phase;
            if (pair.SeenPass == pass)
            {
                if (!pair.Entered)
                {
                    pair.Entered = true;
                    phase = ReactionPhase.Enter;
                }
                else if (pair.Asleep) continue;
                else phase = ReactionPhase.Stay;
            }
            else
            {
                pairs.Remove(pair);
                phase = ReactionPhase.Exit;
            }
            Reactions.Trigger(lifecycle, phase, pair.Other, pair.Trigger);
            Reactions.Trigger(lifecycle, phase, pair.Trigger, pair.Other);
        }
        pairs.EndSnapshot();
    }
}
