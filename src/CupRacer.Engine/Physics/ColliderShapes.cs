using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

/// <summary>A Jitter2 shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex collider's shape: its base shape placed and scaled into the body's frame.</summary>
internal sealed class ColliderShape : PlacedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>One triangle of a non-convex mesh collider, with the collider's placement baked into the mesh.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>Mass properties at unit density in the owning node's frame: volume, centre and inertia about that centre.</summary>
internal struct MassProperties
{
    public float Volume;
    public Vector3 Centre;
    public JSymmetricMatrix InertiaAboutCentre;

    public static MassProperties Of(RigidBodyShape placed, Vector3 shift)
    {
        placed.CalculateMassInertia(out var inertia, out var com, out var volume);
        if (!(volume > 1e-12f) || !float.IsFinite(volume)) return default;
        return new MassProperties
        {
            Volume = volume,
            Centre = com.ToNumerics() + shift,
            InertiaAboutCentre = JitterMath.ToCentre(inertia, volume, com),
        };
    }
}
