/*
 * Supplies a sphere to the physics engine, its centre carried separately as a translation; setting
 * either property calls ShapeChanged, which writing the fields directly does not.
 */
using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CupRacer.Engine.Physics;

/// <summary>A sphere in the object's space (an ellipsoid under non-uniform scale).</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] Vector3 center;
    [SerializeField, Range(0d, double.MaxValue, MinimumIsExclusive = true)] float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateBaseShape(PhysicsWorld world, out Matrix4x4 placement)
    {
        // SphereShape has only a radius and sits on its own origin, so the offset must travel in
        // the placement.
        placement = Matrix4x4.CreateTranslation(center);
        // The floor affects only the built shape: Radius still returns the smaller number that was
        // set.
        return new SphereShape(MathF.Max(radius, PhysicsWorld.MinimumExtent));
    }
}
