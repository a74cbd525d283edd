using System.Numerics;
using EngineMesh = CupRacer.Engine.Rendering.Mesh;
using RaylibMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Bench.Window;

/// <summary>raylib's copy of one of the game's meshes, with where each submesh's indices start and how many there are.</summary>
sealed class UploadedMesh
{
    public RaylibMesh Mesh;
    public int Version;
    public int[] SubMeshStart = [], SubMeshCount = [];
    public bool HasUv, HasNormals, HasColors;
}

/// <summary>
/// The bare sides' own copies of the game's meshes, made with raylib's <c>UploadMesh</c>: positions,
/// and normals, uv and vertex colours where the mesh has them, 16-bit indices submesh after submesh.
/// A mesh whose version moved since its copy is copied again.
/// </summary>
sealed class MeshUploads : IDisposable
{
    readonly Dictionary<EngineMesh, UploadedMesh> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="source"/> as it is now; null for a mesh the game does not draw either.</summary>
    public UploadedMesh? Get(EngineMesh source)
    {
        if (source.VertexCount == 0 || source.VertexCount > ushort.MaxValue + 1 || source.Validate() != null) return null;
        if (uploaded.TryGetValue(source, out var copy))
        {
            if (copy.Version == source.Version) return copy;
            RL.UnloadMesh(copy.Mesh);
        }
        else
        {
            copy = new UploadedMesh();
            uploaded[source] = copy;
        }
        Upload(source, copy);
        return copy;
    }

    static void Upload(EngineMesh source, UploadedMesh copy)
    {
        int n = source.VertexCount;
        var mesh = new RaylibMesh(n, source.IndexCount / 3);
        mesh.AllocVertices();
        source.Vertices.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        copy.HasNormals = source.Normals.Length > 0;
        if (copy.HasNormals)
        {
            mesh.AllocNormals();
            source.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        }
        copy.HasUv = source.Uv.Length > 0;
        if (copy.HasUv)
        {
            mesh.AllocTexCoords();
            source.Uv.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        }
        var colours = source.Colors;
        copy.HasColors = colours != null;
        if (colours != null)
        {
            mesh.AllocColors();
            var to = mesh.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < n; i++) to[i] = ToRaylib(colours[i]);
        }
        mesh.AllocIndices();
        var indices = mesh.IndicesAs<ushort>();
        copy.SubMeshStart = new int[source.SubMeshCount];
        copy.SubMeshCount = new int[source.SubMeshCount];
        int at = 0;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var triangles = source.GetTriangles(s);
            copy.SubMeshStart[s] = at;
            copy.SubMeshCount[s] = triangles.Length;
            foreach (int index in triangles) indices[at++] = (ushort)index;
        }
        RL.UploadMesh(ref mesh, false);
        copy.Mesh = mesh;
        copy.Version = source.Version;
    }

    public static Raylib_cs.Color ToRaylib(Engine.Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public void Dispose()
    {
        foreach (var copy in uploaded.Values) RL.UnloadMesh(copy.Mesh);
        uploaded.Clear();
    }
}
