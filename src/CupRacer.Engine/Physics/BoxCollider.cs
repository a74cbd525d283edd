/*
 * Describes a box by centre and size; the setters report each change through ShapeChanged so that
 * a world holding the collider rebuilds its shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CupRacer.Engine.Physics;

/// <summary>An axis-aligned box in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 center;
    [SerializeField] Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateBaseShape(PhysicsWorld world, out Matrix4x4 placement)
    {
        // The box shape takes only a size, so the centre offset has to travel in the placement.
        placement = Matrix4x4.CreateTranslation(center);
        return new BoxShape(PhysicsWorld.AtLeastThin(size));
    }
}
