/*
 * Keeps one GPU copy per mesh object and brings it up to date when the mesh is drawn. Get compares
 * version numbers and either leaves the copy alone, rewrites its vertex buffers in place, or frees
 * and rebuilds it. Get also stamps the copy with the frame number, and Sweep later uses that stamp
 * to drop copies left idle. Every call that loads, updates or frees needs the OpenGL context to be
 * current.
 */
using System.Numerics;
using CupRacer.Engine.Logging;
using Raylib_cs;
using Mesh = CupRacer.Engine.Rendering.Mesh;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>A mesh's copy on the graphics card: one vertex array with its buffers and one 16-bit index list.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Positions, TexCoords, Normals, Colors, Indices;
    /// <summary>
    /// MinValue marks a copy that was never filled, so the first Get uploads it; Upload also reads
    /// it to tell a first upload from a rewrite.
    /// </summary>
    public int Version = int.MinValue, TopologyVersion = int.MinValue, VertexCount;
    public bool HasUv, HasNormals, HasColors, Dynamic;
    public int[] SubMeshStart = [], SubMeshCount = [];
    public int LastUsedFrame;
    /// <summary>Why the mesh cannot be drawn, or null.</summary>
    public string? Problem;
}

/// <summary>
/// Uploads meshes on first draw and whenever their <see cref="Mesh.Version"/> moves: in place when
/// only the vertex data changed, rebuilt when the shape did. Copies unused for a while are freed.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    const int KeepUnusedFrames = 180;
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still have separate copies.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> stale = new(256);
    ushort[] indexScratch = new ushort[1024];
    readonly Log log;

    public GpuMeshCache(Log log) => this.log = log;

    public int Count => meshes.Count;

    /// <summary>The card's copy of <paramref name="mesh"/>, brought up to date; null when the mesh cannot be drawn.</summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            // An in-place update writes only the vertex buffers. The indices, the vertex count and
            // the set of attributes must therefore all be unchanged; otherwise the copy is
            // rebuilt. A mesh that failed validation has Vao 0 and so also takes the rebuild path.
            if (gpu.Vao != 0 && gpu.TopologyVersion == mesh.TopologyVersion && gpu.VertexCount == mesh.VertexCount && SameLayout(gpu, mesh))
                UpdateVertices(gpu, mesh);
            else
                Upload(gpu, mesh);
            // Recorded even when the upload was refused, so a bad mesh is validated and logged
            // once per version, not on every draw.
            gpu.Version = mesh.Version;
            gpu.TopologyVersion = mesh.TopologyVersion;
        }
        return gpu.Problem == null ? gpu : null;
    }

    static bool SameLayout(GpuMesh gpu, Mesh mesh) =>
        gpu.HasUv == (mesh.Uv.Length > 0) && gpu.HasNormals == (mesh.Normals.Length > 0) && gpu.HasColors == (mesh.Colors != null);

    unsafe void Upload(GpuMesh gpu, Mesh mesh)
    {
        // Freed before validation, so a mesh that has become invalid holds no buffers and its Vao
        // stays 0.
        Free(gpu);
        gpu.Problem = mesh.Validate();
        // 16-bit indices reach 0 to 65535, so 65536 vertices still fit. With one more, index 65536
        // would wrap to 0 in the ushort cast below.
        if (gpu.Problem == null && mesh.VertexCount > ushort.MaxValue + 1)
            gpu.Problem = $"mesh '{mesh.Name}' has {mesh.VertexCount} vertices; the backend draws at most 65536 per mesh";
        if (gpu.Problem != null)
        {
            log.Warning("Not drawing " + gpu.Problem);
            return;
        }
        // Meshes rewritten after their first upload are treated as dynamic from then on.
        gpu.Dynamic = mesh.IsDynamic || gpu.Version != int.MinValue;
        gpu.VertexCount = mesh.VertexCount;
        gpu.HasUv = mesh.Uv.Length > 0;
        gpu.HasNormals = mesh.Normals.Length > 0;
        gpu.HasColors = mesh.Colors != null;

        // The vertex array must stay bound until the index buffer is loaded, because it records
        // the attribute layout and the index buffer set while it is bound.
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (Vector3* p = mesh.Vertices) gpu.Positions = Attribute(Gl.AttribPosition, p, mesh.VertexCount * 12, 3, gpu.Dynamic);
        if (gpu.HasUv) fixed (Vector2* p = mesh.Uv) gpu.TexCoords = Attribute(Gl.AttribTexCoord, p, mesh.VertexCount * 8, 2, gpu.Dynamic);
        if (gpu.HasNormals) fixed (Vector3* p = mesh.Normals) gpu.Normals = Attribute(Gl.AttribNormal, p, mesh.VertexCount * 12, 3, gpu.Dynamic);
        if (gpu.HasColors) fixed (CupRacer.Engine.Color* p = mesh.Colors) gpu.Colors = Attribute(Gl.AttribColor, p, mesh.VertexCount * 16, 4, gpu.Dynamic);

        int total = mesh.IndexCount;
        // Shared by all uploads and grown at least twofold: 1024 entries become 2048 for 1500
        // indices, but 5000 for 5000.
        if (indexScratch.Length < total) indexScratch = new ushort[System.Math.Max(total, indexScratch.Length * 2)];
        int subMeshes = mesh.SubMeshCount;
        gpu.SubMeshStart = new int[subMeshes];
        gpu.SubMeshCount = new int[subMeshes];
        int at = 0;
        for (int s = 0; s < subMeshes; s++)
        {
            var tris = mesh.GetTriangles(s);
            // Starts count indices, not bytes, in the one joined list: submeshes of 6 and 3
            // indices start at 0 and 6.
            gpu.SubMeshStart[s] = at;
            gpu.SubMeshCount[s] = tris.Length;
            for (int i = 0; i < tris.Length; i++) indexScratch[at++] = (ushort)tris[i];
        }
        // Two bytes per index, and at least one entry, so a mesh without triangles still gets a
        // buffer. It is static because new indices always mean a rebuild.
        fixed (ushort* p = indexScratch) gpu.Indices = Rlgl.LoadVertexBufferElement(p, System.Math.Max(total, 1) * 2, false);
        Rlgl.DisableVertexArray();
    }

    static unsafe uint Attribute(uint location, void* data, int bytes, int components, bool dynamic)
    {
        // Loading leaves the new buffer bound, and the attribute call below ties the location to
        // that bound buffer.
        uint id = Rlgl.LoadVertexBuffer(data, bytes, dynamic);
        Rlgl.SetVertexAttribute(location, components, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    static unsafe void UpdateVertices(GpuMesh gpu, Mesh mesh)
    {
        int n = mesh.VertexCount;
        fixed (Vector3* p = mesh.Vertices) Rlgl.UpdateVertexBuffer(gpu.Positions, p, n * 12, 0);
        if (gpu.HasUv) fixed (Vector2* p = mesh.Uv) Rlgl.UpdateVertexBuffer(gpu.TexCoords, p, n * 8, 0);
        if (gpu.HasNormals) fixed (Vector3* p = mesh.Normals) Rlgl.UpdateVertexBuffer(gpu.Normals, p, n * 12, 0);
        if (gpu.HasColors) fixed (CupRacer.Engine.Color* p = mesh.Colors) Rlgl.UpdateVertexBuffer(gpu.Colors, p, n * 16, 0);
    }

    /// <summary>Frees copies of meshes no renderer drew for a while.</summary>
    public void Sweep(int frame)
    {
        // Stale meshes are gathered first and removed afterwards. A copy last used in frame 100
        // goes at the first sweep from frame 281 on.
        stale.Clear();
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.LastUsedFrame > KeepUnusedFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Free(meshes[mesh]);
            meshes.Remove(mesh);
        }
    }

    static void Free(GpuMesh gpu)
    {
        // A copy with Vao 0 owns no buffers, so freeing twice does nothing.
        if (gpu.Vao == 0) return;
        Rlgl.UnloadVertexArray(gpu.Vao);
        FreeBuffer(gpu.Positions);
        FreeBuffer(gpu.TexCoords);
        FreeBuffer(gpu.Normals);
        FreeBuffer(gpu.Colors);
        FreeBuffer(gpu.Indices);
        gpu.Vao = gpu.Positions = gpu.TexCoords = gpu.Normals = gpu.Colors = gpu.Indices = 0;
    }

    static void FreeBuffer(uint id)
    {
        if (id != 0) Rlgl.UnloadVertexBuffer(id);
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Free(gpu);
        meshes.Clear();
    }
}
