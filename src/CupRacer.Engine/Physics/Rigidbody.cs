using System.ComponentModel.DataAnnotations;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace CupRacer.Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders on it and below it (down to the next rigid body)
/// move as one body. The transform is the body's pose: the physics step writes it back, and a
/// transform moved by code moves the body. Continuous forces and accelerations act over the next
/// physics step; impulses and velocity changes act at once.
/// </summary>
public sealed class Rigidbody : Component
{
    // Templates set these fields directly; the ranges are checked when one is read.
    [SerializeField, Range(0d, double.MaxValue, MinimumIsExclusive = true)] float mass = 1f;
    [SerializeField, Range(0d, double.MaxValue)] float drag;
    [SerializeField, Range(0d, double.MaxValue)] float angularDrag = 0.05f;
    [SerializeField] bool useGravity = true;
    [SerializeField] bool isKinematic;
    [SerializeField] RigidbodyConstraints constraints;
    [SerializeField] CollisionDetectionMode collisionDetectionMode;
    [SerializeField] bool hasCustomCenterOfMass;
    [SerializeField] Vector3 centerOfMass;

    // Working state of the physics world; not stored, so copies start fresh.
    internal PhysicsWorld? World;
    internal JRigidBody? Body;
    internal bool Registered;
    // Room for colliders a body picks up while playing (a stack of collected objects) without growing mid-run.
    internal readonly List<Collider> Colliders = new(8);
    internal int SeenPoseVersion = int.MinValue;
    internal bool MassDirty = true;
    internal MassProperties Derived;
    internal Vector3 AppliedCenterOfMass;
    internal Vector3 PendingAcceleration, PendingAngularAcceleration;
    internal Vector3 StoredVelocity, StoredAngularVelocity;
    internal bool WakePending;
    /// <summary>The step's pose push waits for its velocity change (see <see cref="PhysicsWorld"/>).</summary>
    internal bool PushDeferred;
    internal bool HasKinematicTarget;
    internal Vector3 KinematicTargetPosition;
    internal Quaternion KinematicTargetRotation = Quaternion.Identity;

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-7f);
            if (World != null) PhysicsWorld.ApplyMass(this);
        }
    }

    /// <summary>Linear damping: each physics step the velocity is multiplied by 1 / (1 + dt × drag).</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(value, 0f);
    }

    /// <summary>Angular damping, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(value, 0f);
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>A kinematic body ignores forces and gravity, follows its transform, and pushes dynamic bodies it meets.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body != null) Body.AllowedMotion = AllowedMotionOf(value);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set
        {
            collisionDetectionMode = value;
            if (Body != null) Body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A setting of each body, read through the body; none of them interpolates")]
    public RigidbodyInterpolation Interpolation => RigidbodyInterpolation.None;

    /// <summary>
    /// The centre of mass in the body's own (unscaled) space. Derived from the solid colliders until it is
    /// set; <see cref="ResetCenterOfMass"/> returns to the derived one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (hasCustomCenterOfMass) return centerOfMass;
            World?.RefreshMassNow(this);
            return Derived.Volume > 0 ? Derived.Centre : Vector3.Zero;
        }
        set
        {
            hasCustomCenterOfMass = true;
            centerOfMass = value;
        }
    }

    public void ResetCenterOfMass()
    {
        hasCustomCenterOfMass = false;
        centerOfMass = Vector3.Zero;
    }

    /// <summary>Recomputes the inertia tensor from the colliders, scaled to the mass.</summary>
    public void ResetInertiaTensor()
    {
        MassDirty = true;
        World?.RefreshMassNow(this);
    }

    internal Vector3 TargetCenterOfMass => hasCustomCenterOfMass ? centerOfMass : Derived.Volume > 0 ? Derived.Centre : Vector3.Zero;

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>The body's position (its transform's origin, not the centre of mass).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Velocity of the centre of mass, in world space.</summary>
    public Vector3 Velocity
    {
        get
        {
            World?.FlushPending();
            return Body?.Velocity.ToNumerics() ?? StoredVelocity;
        }
        set
        {
            World?.FlushPending();
            if (Body == null) StoredVelocity = value;
            else
            {
                Body.Velocity = value.ToJitter();
                NoteWake(value);
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            World?.FlushPending();
            return Body?.AngularVelocity.ToNumerics() ?? StoredAngularVelocity;
        }
        set
        {
            World?.FlushPending();
            if (Body == null) StoredAngularVelocity = value;
            else
            {
                Body.AngularVelocity = value.ToJitter();
                NoteWake(value);
            }
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (World == null || isKinematic) return;
        World.FlushPending();
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Body?.ApplyImpulse(force.ToJitter()); break;
            case ForceMode.VelocityChange: if (Body != null) Body.Velocity += force.ToJitter(); break;
        }
        NoteWake(force);
    }

    /// <summary>A force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (World == null || isKinematic) return;
        World.PrepareBody(this);
        if (Body == null) return;
        var arm = position - Body.Position.ToNumerics();
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (World == null || isKinematic) return;
        World.FlushPending();
        if (Body == null) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += PhysicsWorld.InverseInertiaTimes(this, torque); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: Body.AngularVelocity += PhysicsWorld.InverseInertiaTimes(this, torque).ToJitter(); break;
            case ForceMode.VelocityChange: Body.AngularVelocity += torque.ToJitter(); break;
        }
        NoteWake(torque);
    }

    public bool IsSleeping()
    {
        World?.FlushPending();
        return Body != null && !Body.IsActive && !WakePending;
    }

    /// <summary>Puts the body (and what it rests on or touches) to sleep now; its velocities become zero.</summary>
    public void Sleep()
    {
        World?.FlushPending();
        if (Body == null || !Body.IsActive) return;
        WakePending = false;
        Body.World.ForceSleepIsland(Body.Island);
    }

    public void WakeUp()
    {
        World?.FlushPending();
        if (Body == null || Body.IsActive) return;
        Body.SetActivationState(true);
        WakePending = true;
    }

    /// <summary>Jitter2 wakes a body at the start of its next step; until then it already counts as awake.</summary>
    void NoteWake(Vector3 change)
    {
        if (Body != null && !Body.IsActive && !isKinematic && change != Vector3.Zero) WakePending = true;
    }

    internal bool WantsSimulation => Registered && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>A linear change with the frozen axes taken out.</summary>
    internal Vector3 RestrictLinear(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal static MotionAxes AllowedMotionOf(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected internal override void OnAddedToScene()
    {
        World = Engine.PhysicsWorld;
        World.Register(this);
    }

    protected internal override void OnRemovedFromScene() => World?.Unregister(this);

    protected internal override void OnActiveChanged(bool active) => World?.Invalidate(this);
}
