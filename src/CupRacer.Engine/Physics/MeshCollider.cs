using System.Numerics;
using CupRacer.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace CupRacer.Engine.Physics;

/// <summary>
/// A collider shaped by a mesh: its convex hull when <see cref="Convex"/> is set, otherwise the
/// triangles themselves (one-sided, facing where the mesh's faces face), so a ball can drop inside a cup.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] Mesh? sharedMesh;
    [SerializeField] bool convex;
    int builtVersion = -1;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (ReferenceEquals(sharedMesh, value)) return;
            sharedMesh = value;
            ShapeChanged();
        }
    }

    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value) return;
            convex = value;
            ShapeChanged();
        }
    }

    internal override bool UsesTriangles => !convex;

    internal override bool ShapeOutdated => sharedMesh != null && sharedMesh.Version != builtVersion;

    internal override RigidBodyShape? CreateBaseShape(PhysicsWorld world, out Matrix4x4 placement)
    {
        placement = Matrix4x4.Identity;
        builtVersion = sharedMesh?.Version ?? -1;
        return sharedMesh == null || sharedMesh.Vertices.Length == 0 ? null : world.HullOf(sharedMesh);
    }

    internal override TriangleMesh? CreateTriangles(PhysicsWorld world, in Matrix4x4 toBody, out Bounds massBox)
    {
        massBox = default;
        builtVersion = sharedMesh?.Version ?? -1;
        return sharedMesh == null ? null : world.TrianglesOf(sharedMesh, toBody, out massBox);
    }
}
