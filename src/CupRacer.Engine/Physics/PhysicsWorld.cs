using System.Numerics;
using CupRacer.Engine.Rendering;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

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
public sealed class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>Jitter2 steps per fixed interval.</summary>
    public const int Substeps = 2;

    internal const float MinimumExtent = 1e-4f;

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
    readonly uint[] layerCollisions = new uint[32];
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
        // them all, so an empty world's fixed step costs about 20 µs. Nothing else it offers lowers that without
        // changing how bodies move.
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

    // ---- layers ----

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through (or meet again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
        else
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerCollisions[a] & (1u << b)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (uint)a >= 32 || (uint)b >= 32 || (layerCollisions[a] & (1u << b)) != 0;

    static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are 0 to 31, not {layer}");
    }

    // ---- the step ----

    public void Step(float dt)
    {
        if (stepping) throw new InvalidOperationException("The physics world is already stepping");
        triggers.RecyclePairs();
        contacts.RecyclePairs();
        SyncFromTransforms();
        ApplyVelocityChanges(dt);
        stepping = true;
        try
        {
            float sub = dt / Substeps;
            for (int i = 0; i < Substeps; i++)
            {
                contacts.BeginWorldStep();
                world.Step(sub, multiThread: false);
            }
        }
        finally { stepping = false; }
        WriteBack();
        triggers.Detect();
        triggers.Dispatch(engine.Lifecycle);
        contacts.Dispatch(engine.Lifecycle);
    }

    void SyncFromTransforms()
    {
        FlushPending();
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], beforeVelocityChanges: true);
        for (int i = staticColliders.Count - 1; i >= 0; i--)
            if (i < staticColliders.Count) SyncStatic(staticColliders[i]);
        FlushPending();
    }

    void ApplyVelocityChanges(float dt)
    {
        var gravity = world.Gravity.ToNumerics();
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            bool waking = rb.WakePending;
            rb.WakePending = false;
            if (body.MotionType == MotionType.Kinematic)
            {
                FollowKinematicTarget(rb, body, dt);
                continue;
            }
            if (rb.PendingAcceleration != Vector3.Zero)
            {
                // Jitter2's forces reach the velocity a step late; a direct velocity change acts in this step.
                var change = (rb.PendingAcceleration * dt).ToJitter();
                if (!rb.PushDeferred) body.Velocity += change;
                else if (!PushPose(rb, WithinAllowedMotion(body.Velocity + change, body.AllowedMotion))) body.Velocity += change;
                rb.PushDeferred = false;
                rb.PendingAcceleration = Vector3.Zero;
            }
            else if (rb.PushDeferred)
            {
                PushPose(rb);
                rb.PushDeferred = false;
            }
            if (rb.PendingAngularAcceleration != Vector3.Zero)
            {
                body.AngularVelocity += (rb.PendingAngularAcceleration * dt).ToJitter();
                rb.PendingAngularAcceleration = Vector3.Zero;
            }
            if (body.IsActive || waking)
            {
                // Written to the raw data: going through the properties would keep waking the body.
                // Gravity is applied here too, as Jitter2's own reaches the velocity a substep late.
                ref var data = ref body.Data;
                if (rb.UseGravity) data.Velocity += rb.RestrictLinear(gravity * dt).ToJitter();
                if (rb.Drag > 0) data.Velocity *= 1f / (1f + dt * rb.Drag);
                if (rb.AngularDrag > 0) data.AngularVelocity *= 1f / (1f + dt * rb.AngularDrag);
            }
        }
    }

    static void FollowKinematicTarget(Rigidbody rb, JRigidBody body, float dt)
    {
        rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
        if (!rb.HasKinematicTarget)
        {
            // Only its transform moves a kinematic body; a velocity written to it would let the two drift apart.
            ref var data = ref body.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            return;
        }
        // Move at the speed that arrives at the transform's pose by the end of the step, so it pushes what it meets.
        var position = body.Position.ToNumerics();
        var rotation = body.Orientation.ToNumerics();
        body.Velocity = ((rb.KinematicTargetPosition - position) / dt).ToJitter();
        var delta = Quaternion.Normalize(rb.KinematicTargetRotation * Quaternion.Conjugate(rotation));
        if (delta.W < 0) delta = -delta;
        float sinHalf = new Vector3(delta.X, delta.Y, delta.Z).Length();
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        body.AngularVelocity = sinHalf > 1e-9f
            ? (new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt)).ToJitter()
            : JVector.Zero;
    }

    void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (body.MotionType == MotionType.Kinematic)
            {
                if (rb.HasKinematicTarget)
                {
                    // The transform leads: land exactly on it and stop until it moves again.
                    ref var data = ref body.Data;
                    data.Position = rb.KinematicTargetPosition.ToJitter();
                    data.Orientation = rb.KinematicTargetRotation.ToJitter();
                    data.Velocity = JVector.Zero;
                    data.AngularVelocity = JVector.Zero;
                    rb.HasKinematicTarget = false;
                }
                continue;
            }
            if (!body.IsActive)
            {
                // Asleep: drop what this step's gravity added before the island was put to rest.
                ref var data = ref body.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                continue;
            }
            var rotation = body.Orientation.ToNumerics();
            var position = body.Position.ToNumerics() - Vector3.Transform(rb.AppliedCenterOfMass, rotation);
            // Both read before either is set: a set makes the next read recompute the world pose.
            var oldPosition = t.Position;
            var oldRotation = t.Rotation;
            if (oldPosition != position) t.Position = position;
            if (oldRotation != rotation) t.Rotation = rotation;
            rb.SeenPoseVersion = t.PoseVersion;
            foreach (var c in rb.Colliders) c.SeenPoseVersion = c.Transform.PoseVersion;
        }
    }

    // ---- registration ----

    internal void Register(Rigidbody rb)
    {
        rb.Registered = true;
        Invalidate(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        rb.Registered = false;
        pendingBodies.Remove(rb);
        RemoveBody(rb);
    }

    internal void Register(Collider c)
    {
        c.Registered = true;
        Invalidate(c);
    }

    internal void Unregister(Collider c)
    {
        c.Registered = false;
        pendingColliders.Remove(c);
        Detach(c, forget: true);
    }

    /// <summary>Something about the body's place in the scene changed; it and the colliders below it are resolved again.</summary>
    internal void Invalidate(Rigidbody rb)
    {
        if (!pendingBodies.Contains(rb)) pendingBodies.Add(rb);
        if (rb.IsDestroyed) return;
        scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchColliders, includeInactive: true);
        foreach (var c in scratchColliders) Invalidate(c);
        scratchColliders.Clear();
    }

    internal void Invalidate(Collider c)
    {
        if (!pendingColliders.Contains(c)) pendingColliders.Add(c);
    }

    /// <summary>The collider's shape parameters changed: rebuild it at the next sync.</summary>
    internal void RebuildShapes(Collider c)
    {
        if (c.Attached) Detach(c, forget: false);
        c.SpareShape = null;
        Invalidate(c);
    }

    /// <summary>Brings the Jitter2 bodies and shapes up to date with registrations and activity changes.</summary>
    internal void FlushPending()
    {
        if (flushing || stepping || (pendingBodies.Count == 0 && pendingColliders.Count == 0 && massDirty.Count == 0)) return;
        flushing = true;
        try
        {
            for (int i = 0; i < pendingBodies.Count; i++) ResolveBody(pendingBodies[i]);
            pendingBodies.Clear();
            for (int i = 0; i < pendingColliders.Count; i++) ResolveCollider(pendingColliders[i]);
            pendingColliders.Clear();
            for (int i = 0; i < massDirty.Count; i++)
                if (massDirty[i].Body != null && massDirty[i].MassDirty) RefreshMass(massDirty[i]);
            massDirty.Clear();
        }
        finally { flushing = false; }
    }

    void ResolveBody(Rigidbody rb)
    {
        bool wants = rb.WantsSimulation;
        if (wants && rb.Body == null) CreateBody(rb);
        else if (!wants && rb.Body != null) RemoveBody(rb);
    }

    void CreateBody(Rigidbody rb)
    {
        var body = world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.DeactivationTime = TimeSpan.FromSeconds(0.5);
        body.DeactivationThreshold = (0.1f, 0.1f);
        body.AffectedByGravity = false;
        body.AllowedMotion = Rigidbody.AllowedMotionOf(rb.Constraints);
        body.EnableCcd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        contacts.Watch(body);
        rb.Body = body;
        rb.AppliedCenterOfMass = Vector3.Zero;
        var t = rb.Transform;
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        rb.SeenPoseVersion = t.PoseVersion;
        if (rb.IsKinematic) body.MotionType = MotionType.Kinematic;
        else
        {
            body.Velocity = rb.StoredVelocity.ToJitter();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJitter();
        }
        bodies.Add(rb);
        MarkMassDirty(rb);
    }

    void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.StoredVelocity = body.Velocity.ToNumerics();
        rb.StoredAngularVelocity = body.AngularVelocity.ToNumerics();
        // Its colliders move to the next rigid body above, or become static.
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            Detach(c, forget: false);
            Invalidate(c);
        }
        rb.Body = null;
        rb.PushDeferred = false;
        bodies.Remove(rb);
        massDirty.Remove(rb);
        world.Remove(body);
    }

    void ResolveCollider(Collider c)
    {
        if (!c.WantsSimulation)
        {
            Detach(c, forget: true);
            return;
        }
        var owner = c.FindRigidbodyAbove();
        if (owner != null && owner.Body == null)
        {
            // Its rigid body is not simulated (yet): wait until it is.
            Detach(c, forget: true);
            return;
        }
        if (c.Attached && c.Owner == owner && !c.ShapeOutdated) return;
        if (c.Attached) Detach(c, forget: false);
        Attach(c, owner);
    }

    void Attach(Collider c, Rigidbody? owner)
    {
        c.Owner = owner;
        var t = c.Transform;
        if (owner == null)
        {
            var body = world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            body.Position = t.Position.ToJitter();
            body.Orientation = t.Rotation.ToJitter();
            contacts.Watch(body);
            c.StaticBody = body;
            c.StaticIndex = staticColliders.Count;
            staticColliders.Add(c);
        }
        else
        {
            owner.Colliders.Add(c);
            c.NoteFrameChain(owner);
        }
        c.Frame = FrameOf(c, owner);
        c.SeenPoseVersion = t.PoseVersion;
        c.Attached = true;
        triggers.NoteMoved(c);
        BuildShapes(c);
        if (c.IsTrigger) triggerColliders.Add(c);
        if (owner != null) MarkMassDirty(owner);
    }

    void Detach(Collider c, bool forget)
    {
        if (forget)
        {
            contacts.Forget(c);
            triggers.Forget(c);
        }
        if (!c.Attached) return;
        if (!forget) contacts.DropArbiters(c);
        RemoveShapes(c);
        triggerColliders.Remove(c);
        if (c.Owner == null)
        {
            int i = c.StaticIndex;
            int last = staticColliders.Count - 1;
            staticColliders[i] = staticColliders[last];
            staticColliders[i].StaticIndex = i;
            staticColliders.RemoveAt(last);
            c.StaticIndex = -1;
            world.Remove(c.StaticBody!);
            c.StaticBody = null;
        }
        else
        {
            c.Owner.Colliders.Remove(c);
            MarkMassDirty(c.Owner);
        }
        c.Owner = null;
        c.Attached = false;
        c.Mass = default;
    }

    void RemoveShapes(Collider c)
    {
        if (c.Shapes.Count == 0) return;
        var body = c.JitterBody!;
        // A convex collider's one shape goes by itself: the list overload allocates (an enumerator and a set),
        // but removes a mesh's many triangles in one pass over the body's shapes.
        if (c.Shapes.Count == 1) body.RemoveShape(c.Shapes[0], MassInertiaUpdateMode.Preserve);
        else body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    void BuildShapes(Collider c)
    {
        var body = c.JitterBody!;
        var shift = c.Owner?.AppliedCenterOfMass ?? Vector3.Zero;
        c.Mass = default;
        if (c.UsesTriangles)
        {
            var mesh = c.CreateTriangles(c.Frame * Matrix4x4.CreateTranslation(-shift), out var massBox);
            if (mesh != null)
            {
                for (int i = 0; i < mesh.Indices.Length; i++) c.Shapes.Add(new ColliderTriangle(c, mesh, i));
                // Triangles have no volume: the box around the mesh stands in for its mass.
                var m = Matrix4x4.CreateTranslation(massBox.center) * c.Frame;
                var probe = new TransformedShape(new BoxShape(AtLeastThin(massBox.size)), m.Translation.ToJitter(), JitterMath.LinearToJitter(m));
                c.Mass = MassProperties.Of(probe, Vector3.Zero);
            }
        }
        else
        {
            // Only a trigger gets its shape back: a solid one would keep its older id, which orders its contact
            // pairs in Jitter2, so a seeded run would no longer solve them as before.
            var shape = c.IsTrigger && !c.ShapeOutdated ? c.SpareShape : null;
            if (shape != null)
            {
                // Same geometry as when it was built: only its placement on the (maybe other) body is new.
                var m = c.BaseLocal * c.Frame;
                shape.Transformation = JitterMath.LinearToJitter(m);
                shape.Translation = (m.Translation - shift).ToJitter();
            }
            else
            {
                var baseShape = c.CreateBaseShape(this, out var placement);
                if (baseShape != null)
                {
                    c.BaseLocal = placement;
                    var m = placement * c.Frame;
                    shape = new ColliderShape(c, baseShape, (m.Translation - shift).ToJitter(), JitterMath.LinearToJitter(m));
                }
                c.SpareShape = c.IsTrigger ? shape : null;
            }
            if (shape != null)
            {
                c.Shapes.Add(shape);
                c.Mass = MassProperties.Of(shape, shift);
            }
        }
        if (c.IsTrigger) c.Mass = default;
        if (c.Shapes.Count == 0) return;
        // One at a time: the list overload boxes the list's enumerator.
        foreach (var s in c.Shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
    }

    /// <summary>
    /// Collider space into its owner's frame: the owner node's position and rotation for a rigid body
    /// (its scale belongs to the shapes), or the collider's own pose for a static collider. Composed from
    /// the local values along the chain, so an unchanged hierarchy gives an identical matrix.
    /// </summary>
    static Matrix4x4 FrameOf(Collider c, Rigidbody? owner)
    {
        var t = c.Transform;
        if (owner == null) return Matrix4x4.CreateScale(t.LossyScale);
        var stop = owner.Transform;
        var m = Matrix4x4.Identity;
        for (var n = t; n != null && n != stop; n = n.Parent)
            m *= Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
        return m * Matrix4x4.CreateScale(stop.LossyScale);
    }

    // ---- keeping bodies in step with their transforms ----

    /// <summary>Makes one body (and its colliders) match the transforms before something reads or pushes it.</summary>
    internal void PrepareBody(Rigidbody rb)
    {
        FlushPending();
        if (rb.Body == null || stepping) return;
        SyncBody(rb);
        FlushPending();
    }

    internal void PrepareQuery(Collider c)
    {
        FlushPending();
        if (!c.Attached || stepping) return;
        if (c.Owner != null) SyncBody(c.Owner);
        else SyncStatic(c);
        FlushPending();
    }

    internal void RefreshMassNow(Rigidbody rb)
    {
        FlushPending();
        if (rb.Body != null && rb.MassDirty) RefreshMass(rb);
    }

    /// <param name="beforeVelocityChanges">
    /// True during the step, where the velocity changes follow. A continuous-detection body refreshes its
    /// broad-phase entries on a velocity change as well as on a pose push, so one that gets both has its pose
    /// pushed with the velocity change (<see cref="ApplyVelocityChanges"/>), in one refresh.
    /// </param>
    void SyncBody(Rigidbody rb, bool beforeVelocityChanges = false)
    {
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
            if (i < rb.Colliders.Count) SyncAttached(rb.Colliders[i]);
        if (rb.MassDirty) RefreshMass(rb);
        else ApplyCenterOfMass(rb);
        var t = rb.Transform;
        if (t.PoseVersion != rb.SeenPoseVersion)
        {
            rb.SeenPoseVersion = t.PoseVersion;
            var body = rb.Body!;
            if (beforeVelocityChanges && body.EnableCcd && body.MotionType == MotionType.Dynamic && rb.PendingAcceleration != Vector3.Zero)
                rb.PushDeferred = true;
            else PushPose(rb);
        }
    }

    /// <summary>The body's transform was moved by code: teleport a dynamic body, give a kinematic one a target.</summary>
    /// <param name="velocity">A new velocity for a dynamic body, written with the pose.</param>
    /// <returns>False when a dynamic body already had the pose: nothing was written.</returns>
    static bool PushPose(Rigidbody rb, JVector? velocity = null)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var rotation = t.Rotation;
        var position = t.Position + Vector3.Transform(rb.AppliedCenterOfMass, rotation);
        if (body.MotionType == MotionType.Kinematic)
        {
            rb.KinematicTargetPosition = position;
            rb.KinematicTargetRotation = rotation;
            rb.HasKinematicTarget = true;
            return true;
        }
        // Writes that change nothing are skipped: moving a Jitter2 body wakes it and drops its contact cache.
        bool moved = Vector3.DistanceSquared(body.Position.ToNumerics(), position) > 1e-12f;
        bool turned = !JitterMath.NearlyEqual(body.Orientation.ToNumerics(), rotation);
        if (!moved && !turned) return false;
        // Each pose setter refreshes the body's broad-phase entries (for a continuous-detection body from its
        // velocity too): write the rest raw and let one setter do that, for all of it.
        ref var data = ref body.Data;
        if (velocity is { } v) data.Velocity = v;
        if (moved && turned)
        {
            data.Position = position.ToJitter();
            body.Orientation = rotation.ToJitter();
        }
        else if (moved) body.Position = position.ToJitter();
        else body.Orientation = rotation.ToJitter();
        return true;
    }

    /// <summary>What Jitter2's velocity setter keeps of <paramref name="v"/>: the locked axes are cleared.</summary>
    static JVector WithinAllowedMotion(JVector v, MotionAxes allowed)
    {
        if ((allowed & MotionAxes.LinearX) == 0) v.X = 0f;
        if ((allowed & MotionAxes.LinearY) == 0) v.Y = 0f;
        if ((allowed & MotionAxes.LinearZ) == 0) v.Z = 0f;
        return v;
    }

    void SyncAttached(Collider c)
    {
        var t = c.Transform;
        bool outdated = c.ShapeOutdated;
        if (t.PoseVersion == c.SeenPoseVersion && !outdated) return;
        c.SeenPoseVersion = t.PoseVersion;
        var owner = c.Owner!;
        // Only the body (or what is above it) moved: the collider keeps its place on it.
        if (!outdated && c.FrameUnchangedOn(owner)) return;
        if (c.FindRigidbodyAbove() != owner || outdated)
        {
            // Moved to another body (or its mesh changed): rebuilt at the flush that follows.
            Invalidate(c);
            return;
        }
        c.NoteFrameChain(owner);
        var frame = FrameOf(c, owner);
        if (frame == c.Frame) return;
        c.Frame = frame;
        Place(c);
        if (!c.IsTrigger) MarkMassDirty(c.Owner!);
        // A reshaped body must look at its contacts again, even if it was resting.
        c.Owner!.Body!.SetActivationState(true);
    }

    void SyncStatic(Collider c)
    {
        var t = c.Transform;
        bool outdated = c.ShapeOutdated;
        if (t.PoseVersion == c.SeenPoseVersion && !outdated) return;
        c.SeenPoseVersion = t.PoseVersion;
        if (outdated || c.FindRigidbodyAbove() != null)
        {
            Invalidate(c);
            return;
        }
        var body = c.StaticBody!;
        var frame = FrameOf(c, null);
        bool reshaped = frame != c.Frame;
        if (reshaped)
        {
            c.Frame = frame;
            Place(c);
        }
        var position = t.Position.ToJitter();
        var rotation = t.Rotation.ToJitter();
        if (reshaped || body.Position != position || body.Orientation != rotation)
        {
            // Setting the pose also refreshes the broad phase and wakes what rests on the collider.
            body.Position = position;
            body.Orientation = rotation;
            triggers.NoteMoved(c);
        }
    }

    /// <summary>Re-places a collider's shapes after its frame or its body's centre of mass changed.</summary>
    void Place(Collider c)
    {
        var shift = c.Owner?.AppliedCenterOfMass ?? Vector3.Zero;
        triggers.NoteMoved(c);
        if (c.UsesTriangles)
        {
            // Triangles carry their placement in their vertices: rebuild them.
            contacts.DropArbiters(c);
            RemoveShapes(c);
            BuildShapes(c);
            return;
        }
        if (c.Shapes.Count == 0) return;
        var shape = (ColliderShape)c.Shapes[0];
        var m = c.BaseLocal * c.Frame;
        shape.Transformation = JitterMath.LinearToJitter(m);
        shape.Translation = (m.Translation - shift).ToJitter();
        if (!c.IsTrigger) c.Mass = MassProperties.Of(shape, shift);
        world.DynamicTree.Update(shape);
    }

    // ---- mass ----

    void MarkMassDirty(Rigidbody rb)
    {
        rb.MassDirty = true;
        if (!massDirty.Contains(rb)) massDirty.Add(rb);
    }

    void RefreshMass(Rigidbody rb)
    {
        float volume = 0;
        var weighted = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            volume += c.Mass.Volume;
            weighted += c.Mass.Volume * c.Mass.Centre;
        }
        var derived = default(MassProperties);
        if (volume > 1e-12f)
        {
            var centre = weighted / volume;
            var inertia = JSymmetricMatrix.Zero;
            foreach (var c in rb.Colliders)
                if (c.Mass.Volume > 0)
                    inertia += JitterMath.FromCentre(c.Mass.InertiaAboutCentre, c.Mass.Volume, (c.Mass.Centre - centre).ToJitter());
            derived = new MassProperties { Volume = volume, Centre = centre, InertiaAboutCentre = inertia };
        }
        rb.Derived = derived;
        rb.MassDirty = false;
        ApplyMass(rb);
        ApplyCenterOfMass(rb);
    }

    /// <summary>Gives the Jitter2 body the rigid body's mass and the colliders' inertia scaled to it.</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        float mass = rb.Mass;
        var inertia = rb.Derived.Volume > 0
            ? rb.Derived.InertiaAboutCentre * (mass / rb.Derived.Volume)
            : JSymmetricMatrix.Identity * (0.1f * mass);
        try { body.SetMassInertia(inertia, mass); }
        catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * mass), mass); }
    }

    void ApplyCenterOfMass(Rigidbody rb)
    {
        var target = rb.TargetCenterOfMass;
        if (target == rb.AppliedCenterOfMass) return;
        rb.AppliedCenterOfMass = target;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
            if (i < rb.Colliders.Count) Place(rb.Colliders[i]);
        // The Jitter2 body sits at the centre of mass; the transform stays where it is.
        var body = rb.Body!;
        var t = rb.Transform;
        if (body.MotionType == MotionType.Kinematic) PushPose(rb);
        else body.Position = (t.Position + Vector3.Transform(target, t.Rotation)).ToJitter();
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        FlushPending();
        var body = rb.Body;
        if (body == null) return;
        // Jitter2 drops contacts between non-dynamic bodies without an end event: let go of them first.
        foreach (var c in rb.Colliders) contacts.DropArbiters(c);
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else body.MotionType = MotionType.Dynamic;
        rb.HasKinematicTarget = false;
        rb.SeenPoseVersion = int.MinValue;
    }

    internal Vector3 InverseInertiaTimes(Rigidbody rb, Vector3 torque)
    {
        ref var data = ref rb.Body!.Data;
        return JVector.Transform(torque.ToJitter(), data.InverseInertiaWorld).ToNumerics();
    }

    // ---- shapes from meshes ----

    /// <summary>The convex hull of a mesh's vertices, shared by every collider using that mesh.</summary>
    internal RigidBodyShape HullOf(Mesh mesh)
    {
        if (hulls.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version) return cached.Shape;
        var shape = BuildHull(mesh.Vertices);
        hulls[mesh] = (mesh.Version, shape);
        return shape;
    }

    static RigidBodyShape BuildHull(Vector3[] vertices)
    {
        var seen = new HashSet<JVector>();
        var points = new List<JVector>(vertices.Length);
        var lo = vertices[0];
        var hi = lo;
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
            var j = v.ToJitter();
            if (seen.Add(j)) points.Add(j);
        }
        // A point cloud's support map walks every point; thin out large meshes to points on their hull.
        if (points.Count > 300) points = ShapeHelper.SampleHull(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), 3);
        try
        {
            return new HullShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A flat mesh has no volume: a thin box around it collides the same.
            var centre = (lo + hi) * 0.5f;
            return new PlacedShape(new BoxShape(AtLeastThin(hi - lo)), centre.ToJitter());
        }
    }

    internal static JVector AtLeastThin(Vector3 size) =>
        new(MathF.Max(MathF.Abs(size.X), MinimumExtent), MathF.Max(MathF.Abs(size.Y), MinimumExtent), MathF.Max(MathF.Abs(size.Z), MinimumExtent));

    // ---- queries ----

    /// <summary>
    /// The nearest solid collider (triggers are skipped) on a layer in <paramref name="layerMask"/> that the
    /// ray meets within <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        if (!stepping) SyncFromTransforms();
        rayLayerMask = layerMask;
        if (!world.DynamicTree.RayCast(ray.Origin.ToJitter(), ray.Direction.ToJitter(), MathF.Min(maxDistance, float.MaxValue),
                rayFilter, rayHitFilter, out var proxy, out var normal, out var lambda))
            return false;
        var collider = ((IColliderShape)proxy!).Owner;
        hit = new RaycastHit { Point = ray.GetPoint(lambda), Normal = normal.ToNumerics(), Distance = lambda, Collider = collider };
        return true;
    }

    bool AcceptsRayTarget(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && !s.Owner.IsTrigger && (rayLayerMask & (1 << (s.Owner.SceneObject.Layer & 31))) != 0;

    /// <summary>Keeps triggers and ignored layer pairs out of the contact solver.</summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
