using CupRacer.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CupRacer.Bench.Physics;

/// <summary>
/// A plain Jitter2 world holding copies of a running game's bodies: the same shapes (the same
/// convex hulls and triangle meshes, placed the same way), masses, inertia, poses, velocities,
/// sleep states and world settings, stepped the way the engine steps its own world. It has none of
/// the engine's work around the world step, only the one thing any Jitter2 game needs as well:
/// a broad-phase filter that keeps trigger volumes and ignored layer pairs out of the solver.
/// </summary>
/// <remarks>
/// What a step costs depends on where the bodies are (a racer in flight is cheap, one landing on a
/// platform is not), and the copies alone would soon part from the game: they feel neither the
/// kicks nor the scripted flip. So the game's moving bodies can be recorded after each of its steps
/// (<see cref="Record"/>) and put back into the copies before the matching step here
/// (<see cref="Replay"/>): written straight into the body data, as the engine writes its own
/// velocities, so that neither waking nor a dropped contact cache adds work the game did not do.
/// </remarks>
sealed class BareWorld : IDisposable
{
    readonly World world = new();
    readonly PairSlots pairSlots = new();
    readonly TriggerAndLayerFilter filter = new();
    readonly List<(RigidBody Source, RigidBody Copy)> moving = new();

    public BareWorld() => world.BroadPhaseFilter = filter;

    /// <summary>Frees the world's native memory.</summary>
    public void Dispose() => world.Dispose();

    public int BodyCount { get; private set; }

    public int ShapeCount { get; private set; }

    /// <summary>Replaces the bodies with copies of those in <paramref name="game"/> as they are now.</summary>
    public void CopyFrom(PhysicsWorld game)
    {
        world.Clear();
        moving.Clear();
        var source = game.Jitter;
        world.Gravity = source.Gravity;
        world.SubstepCount = source.SubstepCount;
        world.SolveMode = source.SolveMode;
        world.SolverIterations = source.SolverIterations;
        world.AllowDeactivation = source.AllowDeactivation;
        world.EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints;
        world.PersistentContactManifold = source.PersistentContactManifold;
        world.CcdIterations = source.CcdIterations;
        world.CcdVelocityThreshold = source.CcdVelocityThreshold;
        world.CcdRelaxationFactor = source.CcdRelaxationFactor;
        world.DynamicTree.EnableAutomaticOptimization = source.DynamicTree.EnableAutomaticOptimization;
        world.DynamicTree.AutomaticOptimizationBudget = source.DynamicTree.AutomaticOptimizationBudget;
        for (int layer = 0; layer < 32; layer++)
            for (int other = 0; other < 32; other++)
                filter.SetIgnored(layer, other, game.GetIgnoreLayerCollision(layer, other));
        BodyCount = ShapeCount = 0;
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody) continue;
            Copy(body);
        }
    }

    /// <summary>Replaces the bodies with one copy of <paramref name="body"/>, alone in the world.</summary>
    public void CopyOne(RigidBody body, JVector gravity)
    {
        world.Clear();
        moving.Clear();
        world.Gravity = gravity;
        BodyCount = ShapeCount = 0;
        Copy(body);
    }

    void Copy(RigidBody from)
    {
        var to = world.CreateRigidBody();
        foreach (var shape in from.Shapes)
        {
            to.AddShape(CopyShape(shape), MassInertiaUpdateMode.Preserve);
            ShapeCount++;
        }
        to.Friction = from.Friction;
        to.Restitution = from.Restitution;
        to.Damping = from.Damping;
        to.DeactivationTime = from.DeactivationTime;
        to.DeactivationThreshold = from.DeactivationThreshold;
        to.EnableCcd = from.EnableCcd;
        to.Position = from.Position;
        to.Orientation = from.Orientation;
        // The engine adds gravity itself before each step; here Jitter2 does it, for the bodies that use it.
        to.AffectedByGravity = from.Tag is Rigidbody rb && rb.UseGravity;
        if (from.MotionType == MotionType.Dynamic)
        {
            var inverse = from.InverseInertia;
            to.SetMassInertia(new JSymmetricMatrix(inverse.M11, inverse.M12, inverse.M13, inverse.M22, inverse.M23, inverse.M33), 1f / from.Mass, setAsInverse: true);
        }
        to.MotionType = from.MotionType;
        to.AllowedMotion = from.AllowedMotion;
        if (from.MotionType != MotionType.Static)
        {
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
        }
        if (from.MotionType == MotionType.Dynamic && !from.IsActive) to.SetActivationState(false);
        if (from.MotionType != MotionType.Static) moving.Add((from, to));
        BodyCount++;
    }

    static RigidBodyShape CopyShape(RigidBodyShape shape)
    {
        var owner = ((IColliderShape)shape).Owner;
        var traits = new CopiedShapeTraits(owner.IsTrigger, owner.SceneObject.Layer & 31);
        return shape switch
        {
            TransformedShape t => new CopiedConvexShape(t.OriginalShape, t.Translation, t.Transformation, traits),
            TriangleShape t => new CopiedTriangleShape(t.Mesh, t.Index, traits),
            _ => throw new NotSupportedException($"No copy for a {shape.GetType().Name}"),
        };
    }

    /// <summary>Stores the poses and velocities the game's moving bodies have now into <paramref name="into"/>.</summary>
    public void Record(BodyStates into)
    {
        into.Resize(moving.Count);
        for (int i = 0; i < moving.Count; i++)
        {
            var source = moving[i].Source;
            // A body the game removed since the copy was made goes on as the copy moves it.
            if (!source.IsValid)
            {
                into.Valid[i] = false;
                continue;
            }
            ref var d = ref source.Data;
            into.Set(i, d.Position, d.Orientation, d.Velocity, d.AngularVelocity, source.IsActive);
        }
    }

    /// <summary>Puts recorded states into the copies.</summary>
    public void Replay(BodyStates states)
    {
        for (int i = 0; i < moving.Count && i < states.Count; i++)
        {
            if (!states.Valid[i]) continue;
            var copy = moving[i].Copy;
            ref var d = ref copy.Data;
            d.Position = states.Position[i];
            d.Orientation = states.Orientation[i];
            d.Velocity = states.Velocity[i];
            d.AngularVelocity = states.AngularVelocity[i];
            if (states.Active[i] && !copy.IsActive) copy.SetActivationState(true);
        }
    }

    /// <summary>
    /// Steps the way the engine's world does: the fixed interval in two single-threaded Jitter2 steps, each
    /// with the broad phase's pair table kept to its pairs as the engine keeps its own (a world setting in all
    /// but name: left at Jitter2's 16,384 slots, walking them would hide what the engine's own work costs).
    /// </summary>
    public void Step(float dt)
    {
        float sub = dt / PhysicsWorld.Substeps;
        for (int i = 0; i < PhysicsWorld.Substeps; i++)
        {
            pairSlots.Fit(world.DynamicTree);
            world.Step(sub, multiThread: false);
        }
    }
}

/// <summary>Poses and velocities of a world's moving bodies at one moment.</summary>
sealed class BodyStates
{
    public JVector[] Position = [], Velocity = [], AngularVelocity = [];
    public JQuaternion[] Orientation = [];
    public bool[] Active = [], Valid = [];

    public int Count { get; private set; }

    public void Resize(int count)
    {
        Count = count;
        if (Position.Length >= count) return;
        Array.Resize(ref Position, count);
        Array.Resize(ref Orientation, count);
        Array.Resize(ref Velocity, count);
        Array.Resize(ref AngularVelocity, count);
        Array.Resize(ref Active, count);
        Array.Resize(ref Valid, count);
    }

    public void Set(int i, in JVector position, in JQuaternion orientation, in JVector velocity, in JVector angularVelocity, bool active)
    {
        Position[i] = position;
        Orientation[i] = orientation;
        Velocity[i] = velocity;
        AngularVelocity[i] = angularVelocity;
        Active[i] = active;
        Valid[i] = true;
    }
}

readonly record struct CopiedShapeTraits(bool IsTrigger, int Layer);

interface ICopiedShape
{
    CopiedShapeTraits Traits { get; }
}

sealed class CopiedConvexShape(RigidBodyShape shape, JVector translation, JMatrix transform, CopiedShapeTraits traits)
    : TransformedShape(shape, translation, transform), ICopiedShape
{
    public CopiedShapeTraits Traits { get; } = traits;
}

sealed class CopiedTriangleShape(TriangleMesh mesh, int index, CopiedShapeTraits traits) : TriangleShape(mesh, index), ICopiedShape
{
    public CopiedShapeTraits Traits { get; } = traits;
}

sealed class TriggerAndLayerFilter : IBroadPhaseFilter
{
    readonly uint[] collides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    public void SetIgnored(int a, int b, bool ignored)
    {
        if (ignored) collides[a] &= ~(1u << b);
        else collides[a] |= 1u << b;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ICopiedShape a || proxyB is not ICopiedShape b) return true;
        if (a.Traits.IsTrigger || b.Traits.IsTrigger) return false;
        return (collides[a.Traits.Layer] & (1u << b.Traits.Layer)) != 0;
    }
}
