using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace CupRacer.Engine.Physics;

// The fixed step: velocity changes (accelerations, gravity, drag, kinematic targets), the Jitter2
// substeps, then the reactions.
public sealed partial class PhysicsWorld
{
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
                pairSlots.Fit(world.DynamicTree);
                world.Step(sub, multiThread: false);
            }
        }
        finally { stepping = false; }
        WriteBack();
        triggers.Detect();
        triggers.Dispatch(engine.Lifecycle);
        contacts.Dispatch(engine.Lifecycle);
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

    /// <summary>Zeroes a body's velocities in place.</summary>
    static void StopMoving(JRigidBody body)
    {
        ref var data = ref body.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
    }

    static void FollowKinematicTarget(Rigidbody rb, JRigidBody body, float dt)
    {
        rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
        if (!rb.HasKinematicTarget)
        {
            // Only its transform moves a kinematic body; a velocity written to it would let the two drift apart.
            StopMoving(body);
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

    /// <summary>What Jitter2's velocity setter keeps of <paramref name="v"/>: the locked axes are cleared.</summary>
    static JVector WithinAllowedMotion(JVector v, MotionAxes allowed)
    {
        if ((allowed & MotionAxes.LinearX) == 0) v.X = 0f;
        if ((allowed & MotionAxes.LinearY) == 0) v.Y = 0f;
        if ((allowed & MotionAxes.LinearZ) == 0) v.Z = 0f;
        return v;
    }
}
