using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CupRacer.Engine.Physics;

/// <summary>A capsule along one of the object's axes; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] Vector3 center;
    [SerializeField, Range(0d, double.MaxValue, MinimumIsExclusive = true)] float radius = 0.5f;
    [SerializeField, Range(0d, double.MaxValue)] float height = 2f;
    [SerializeField] int direction = 1;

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

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    /// <summary>The axis of the capsule: 0 for X, 1 for Y, 2 for Z.</summary>
    public int Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    internal override RigidBodyShape? CreateBaseShape(PhysicsWorld world, out Matrix4x4 placement)
    {
        // Jitter2's capsule lies along Y; turn it onto the chosen axis.
        var turn = direction switch
        {
            0 => Matrix4x4.CreateRotationZ(MathF.PI / 2),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2),
            _ => Matrix4x4.Identity,
        };
        placement = turn * Matrix4x4.CreateTranslation(center);
        float r = MathF.Max(radius, PhysicsWorld.MinimumExtent);
        return new CapsuleShape(r, MathF.Max(height - 2 * r, 0f));
    }
}
