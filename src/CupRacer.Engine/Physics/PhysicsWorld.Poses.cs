using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

// Transforms and bodies kept in step: poses moved by code pushed into the bodies (at the start of a
// step and before a query), and the bodies' poses pulled back into the transforms after it.
public sealed partial class PhysicsWorld
{
    void SyncFromTransforms()
    {
        FlushPending();
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], beforeVelocityChanges: true);
        for (int i = staticColliders.Count - 1; i >= 0; i--)
            if (i < staticColliders.Count) SyncStatic(staticColliders[i]);
        FlushPending();
    }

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

    /// <param name="rb">The body whose colliders, mass and pose are brought up to date.</param>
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
    /// <param name="rb">The body whose transform moved.</param>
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
                StopMoving(body);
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
}
