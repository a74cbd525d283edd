/*
 * Combines the volumes, centres and inertias of a body's colliders, scales the result to the rigid
 * body's mass, and moves the Jitter2 body to the centre of mass. MarkMassDirty queues a body, and
 * RefreshMass does the work from a flush, from SyncBody or from RefreshMassNow.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

// Mass, inertia and centre of mass derived from the colliders of a body.
public sealed partial class PhysicsWorld
{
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
        // Stays all zero when the colliders have next to no volume, which avoids the division and
        // sends ApplyMass to its fallback inertia.
        var derived = default(MassProperties);
        if (volume > 1e-12f)
        {
            // Weighted by volume: volume 1 at x = 0 and volume 3 at x = 4 give 12 / 4 = 3.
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

    internal void RefreshMassNow(Rigidbody rb)
    {
        FlushPending();
        // Still needed after the flush, which does nothing during a step.
        if (rb.Body != null && rb.MassDirty) RefreshMass(rb);
    }

    /// <summary>Gives the Jitter2 body the rigid body's mass and the colliders' inertia scaled to it.</summary>
    internal static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        float mass = rb.Mass;
        // The derived inertia takes volume as mass, so volume 4 and mass 2 scale it by 0.5.
        // Without volume, mass 2 gets 0.2 about each axis.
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
        // Set before the pose is written, because PushPose adds this offset to the transform's
        // position.
        rb.AppliedCenterOfMass = target;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
            if (i < rb.Colliders.Count) Place(rb.Colliders[i]);
        // The Jitter2 body sits at the centre of mass; the transform stays where it is.
        var body = rb.Body!;
        var t = rb.Transform;
        if (body.MotionType == MotionType.Kinematic) PushPose(rb);
        else body.Position = (t.Position + Vector3.Transform(target, t.Rotation)).ToJitter();
    }

    internal static Vector3 InverseInertiaTimes(Rigidbody rb, Vector3 torque)
    {
        // The body must exist here; the inverse inertia is in world axes, so the torque must be
        // too.
        ref var data = ref rb.Body!.Data;
        return JVector.Transform(torque.ToJitter(), data.InverseInertiaWorld).ToNumerics();
    }
}
