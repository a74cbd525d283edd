using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>
/// Triangle mesh data kept on the processor: vertex, normal, uv and colour arrays plus index lists,
/// one per submesh (submesh i is drawn with the renderer's material i).
/// </summary>
/// <remarks>
/// The arrays are held by reference: after changing one in place, assign it again (or call
/// <see cref="MarkModified"/>) so <see cref="Version"/> moves and a backend refreshes its copy.
/// Front faces wind clockwise as seen from the front in the game's left-handed view, so a face
/// normal is cross(b − a, c − a).
/// </remarks>
public sealed class Mesh : ISharedAsset
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[]? colors;
    int[][] subMeshes = [[]];
    int[]? allTriangles;
    Bounds bounds;

    public Mesh(string name = "") => Name = name;

    /// <summary>A copy with its own arrays, for an object that edits its mesh.</summary>
    public Mesh(Mesh source, string? name = null)
    {
        Name = name ?? source.Name;
        vertices = (Vector3[])source.vertices.Clone();
        normals = (Vector3[])source.normals.Clone();
        uv = (Vector2[])source.uv.Clone();
        colors = (Color[]?)source.colors?.Clone();
        subMeshes = new int[source.subMeshes.Length][];
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] = (int[])source.subMeshes[i].Clone();
        bounds = source.bounds;
        IsDynamic = source.IsDynamic;
    }

    public string Name { get; set; }

    /// <summary>Bumped by every change; a backend compares it with the version it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the index lists or the vertex count change (a backend then rebuilds rather than updates).</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>A hint that the vertices change often (the backend keeps its buffers writable).</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            value ??= [];
            if (value.Length != vertices.Length) TopologyVersion++;
            vertices = value;
            RecalculateBounds();
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Version++; }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? []; Version++; }
    }

    /// <summary>Per-vertex colours multiplied into the material colour; null when the mesh has none.</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            if ((colors == null) != (value == null)) TopologyVersion++;
            colors = value;
            Version++;
        }
    }

    /// <summary>Every submesh's indices, one after another. Setting it makes a single submesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Length == 1) return subMeshes[0];
            return allTriangles ??= Concatenate(subMeshes);
        }
        set
        {
            subMeshes = [value ?? []];
            TrianglesChanged();
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), $"Mesh '{Name}' needs at least one submesh, not {value}");
            if (value == subMeshes.Length) return;
            var next = new int[value][];
            for (int i = 0; i < value; i++) next[i] = i < subMeshes.Length ? subMeshes[i] : [];
            subMeshes = next;
            TrianglesChanged();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[CheckSubMesh(subMesh)];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        subMeshes[CheckSubMesh(subMesh)] = triangles ?? [];
        TrianglesChanged();
    }

    /// <summary>Total number of indices over all submeshes.</summary>
    public int IndexCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length;
            return n;
        }
    }

    /// <summary>The box around the vertices, in the mesh's own space. Assigning vertices recalculates it.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    /// <summary>Tells backends the arrays were edited in place.</summary>
    public void MarkModified() => Version++;

    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        colors = null;
        subMeshes = [[]];
        bounds = default;
        TrianglesChanged();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var lo = vertices[0];
        var hi = lo;
        for (int i = 1; i < vertices.Length; i++)
        {
            lo = Vector3.Min(lo, vertices[i]);
            hi = Vector3.Max(hi, vertices[i]);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    /// <summary>Why the arrays cannot be drawn as they are, or null when they can.</summary>
    public string? Validate()
    {
        int count = vertices.Length;
        if (normals.Length != 0 && normals.Length != count) return $"mesh '{Name}' has {normals.Length} normals for {count} vertices";
        if (uv.Length != 0 && uv.Length != count) return $"mesh '{Name}' has {uv.Length} uvs for {count} vertices";
        if (colors != null && colors.Length != count) return $"mesh '{Name}' has {colors.Length} colours for {count} vertices";
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var tris = subMeshes[s];
            if (tris.Length % 3 != 0) return $"mesh '{Name}' submesh {s} has {tris.Length} indices, not a multiple of 3";
            foreach (var i in tris)
                if ((uint)i >= (uint)count) return $"mesh '{Name}' submesh {s} refers to vertex {i} of {count}";
        }
        return null;
    }

    int CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Length} submeshes, not {subMesh + 1}");
        return subMesh;
    }

    void TrianglesChanged()
    {
        allTriangles = null;
        TopologyVersion++;
        Version++;
    }

    static int[] Concatenate(int[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var all = new int[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(all, at); at += p.Length; }
        return all;
    }

    public override string ToString() => $"{Name} ({vertices.Length} vertices)";
}
