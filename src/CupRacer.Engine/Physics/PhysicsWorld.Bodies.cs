/*
 * Queues rigid bodies and colliders whose registration or place in the scene changed, and brings
 * the Jitter2 world in line with them when FlushPending runs. A flush resolves bodies first, then
 * colliders, then masses: a collider attaches only to an owner that already has its Jitter2 body,
 * and attaching or detaching marks the owner's mass dirty. A collider with no rigid body above it
 * gets a static Jitter2 body of its own. Unregistering takes effect at once instead of waiting for
 * a flush.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

// Registration: which rigid bodies and colliders are simulated, and their Jitter2 bodies made,
// attached and removed as that changes.
public sealed partial class PhysicsWorld
{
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
        // The check keeps a body changed several times between flushes to one entry in the queue.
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
        // The contact and trigger trackers are not told to forget the collider, since the next
        // flush attaches it again.
        if (c.Attached) Detach(c, forget: false);
        c.SpareShape = null;
        Invalidate(c);
    }

    /// <summary>Brings the Jitter2 bodies and shapes up to date with registrations and activity changes.</summary>
    internal void FlushPending()
    {
        // During a step, or when called from inside a flush, the queues are left as they are for a
        // later call.
        if (flushing || stepping || (pendingBodies.Count == 0 && pendingColliders.Count == 0 && massDirty.Count == 0)) return;
        flushing = true;
        try
        {
            // Removing a body here queues its colliders, and the loop after this one reattaches
            // them in the same flush.
            for (int i = 0; i < pendingBodies.Count; i++) ResolveBody(pendingBodies[i]);
            pendingBodies.Clear();
            for (int i = 0; i < pendingColliders.Count; i++) ResolveCollider(pendingColliders[i]);
            pendingColliders.Clear();
            // An entry may be stale: SyncBody and RefreshMassNow refresh a mass without taking the
            // body off this list, so the flag decides.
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
        // Matches the pose set next, which is the transform's own, with no offset. The mass
        // refresh queued at the end then shifts the body to its real centre of mass.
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
        // Kept so that CreateBody can give the velocities back if the body is simulated again as a
        // dynamic one.
        rb.StoredVelocity = body.Velocity.ToNumerics();
        rb.StoredAngularVelocity = body.AngularVelocity.ToNumerics();
        // Its colliders move to the next rigid body above, or become static.
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            // Detach takes the collider out of rb.Colliders, which is why the walk runs from the
            // end.
            var c = rb.Colliders[i];
            Detach(c, forget: false);
            Invalidate(c);
        }
        rb.Body = null;
        rb.PushDeferred = false;
        bodies.Remove(rb);
        // Has to follow the loop above, where each Detach puts this body back on the list through
        // MarkMassDirty.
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
            // The queue is cleared after this pass, so the collider waits to be queued again, as
            // Invalidate does for the colliders below a body.
            return;
        }
        // Owner and shape are both still right. A MeshCollider built at mesh version 3 whose mesh
        // is now at 4 counts as outdated and is rebuilt under the same owner.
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
        // SyncAttached and SyncStatic compare against this frame and pose version to skip
        // colliders that have not moved since.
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
        // Runs before the Attached check, so a collider that is not attached is forgotten by the
        // trackers too.
        if (forget)
        {
            contacts.Forget(c);
            triggers.Forget(c);
        }
        if (!c.Attached) return;
        if (!forget) ContactTracker.DropArbiters(c);
        RemoveShapes(c);
        triggerColliders.Remove(c);
        if (c.Owner == null)
        {
            // Removal by swapping with the last entry, without a search. With five entries and i =
            // 1, entry 4 moves to 1 and takes StaticIndex 1. The collider's own index is reset
            // afterwards because it may itself be the last entry.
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

    internal void ApplyMotionType(Rigidbody rb)
    {
        FlushPending();
        var body = rb.Body;
        // Nothing to change yet: CreateBody reads IsKinematic when it makes the body.
        if (body == null) return;
        // Jitter2 drops contacts between non-dynamic bodies without an end event: let go of them first.
        foreach (var c in rb.Colliders) ContactTracker.DropArbiters(c);
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            // A kinematic body still moves by its velocity, so what it had as a dynamic one must
            // not carry on.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else body.MotionType = MotionType.Dynamic;
        rb.HasKinematicTarget = false;
        // Makes the next SyncBody see a changed pose version and push the transform again, as a
        // target for a kinematic body or as a teleport for a dynamic one.
        rb.SeenPoseVersion = int.MinValue;
    }
}
