using System.Numerics;
using CupRacer.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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
    // The last triangles built: a collider switched off and on again at the same place gets them back.
    TriangleMesh? triangles;
    Mesh? trianglesMesh;
    int trianglesVersion;
    Matrix4x4 trianglesToBody;
    Bounds trianglesMassBox;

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

    internal override TriangleMesh? CreateTriangles(in Matrix4x4 toBody, out Bounds massBox)
    {
        massBox = default;
        builtVersion = sharedMesh?.Version ?? -1;
        if (sharedMesh == null) return null;
        if (triangles != null && ReferenceEquals(trianglesMesh, sharedMesh) && trianglesVersion == sharedMesh.Version && SameBits(trianglesToBody, toBody))
        {
            massBox = trianglesMassBox;
            return triangles;
        }
        var source = sharedMesh.Vertices;
        var indices = sharedMesh.Triangles;
        if (source.Length == 0 || indices.Length < 3) return null;

        var lo = source[0];
        var hi = lo;
        var placed = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            lo = Vector3.Min(lo, source[i]);
            hi = Vector3.Max(hi, source[i]);
            placed[i] = Vector3.Transform(source[i], toBody).ToJitter();
        }
        massBox = Bounds.FromMinMax(lo, hi);

        int count = indices.Length / 3 * 3;
        var order = new int[count];
        // A mirroring scale turns faces inside out; swap the winding back so they keep facing outwards.
        bool mirrored = toBody.GetDeterminant() < 0;
        for (int i = 0; i < count; i += 3)
        {
            order[i] = indices[i];
            order[i + 1] = mirrored ? indices[i + 2] : indices[i + 1];
            order[i + 2] = mirrored ? indices[i + 1] : indices[i + 2];
        }
        var mesh = new TriangleMesh(placed, order, ignoreDegenerated: true);
        if (mesh.Indices.Length == 0) return null;
        triangles = mesh;
        trianglesMesh = sharedMesh;
        trianglesVersion = sharedMesh.Version;
        trianglesToBody = toBody;
        trianglesMassBox = massBox;
        return mesh;
    }

    /// <summary>Equal to the bit, as the vertices placed with either would be.</summary>
    static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));
}
