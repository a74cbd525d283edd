using System.Numerics;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = CupRacer.Engine.Rendering.Mesh;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibMaterial = Raylib_cs.Material;

namespace CupRacer.Bench.Window;

/// <summary>
/// The other side of the window figure: raylib alone drawing the meshes the game drew last frame,
/// where the game put them, each with <c>DrawMesh</c> and raylib's default material and shader,
/// through the game camera's view and projection, tinted with each mesh's first material colour so
/// the picture can be checked by eye. No lighting, shadows, sky, effects or UI.
/// </summary>
sealed class BareRaylibScene : IDisposable
{
    // The engine's view mirrors z, so its front faces are what OpenGL calls back faces (rlgl's 0 is the front).
    const int CullFront = 0;

    readonly Dictionary<EngineMesh, RaylibMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    readonly List<(RaylibMesh Mesh, Matrix4x4 Model, Raylib_cs.Color Tint)> draws = new();
    RaylibMaterial material;
    bool materialLoaded;
    Matrix4x4 view, projection;
    Raylib_cs.Color background = new(135, 190, 235, 255);

    public int DrawCount => draws.Count;

    /// <summary>Takes the meshes, transforms and camera of the game's last frame.</summary>
    public void Capture(Engine.Engine engine)
    {
        if (!materialLoaded)
        {
            material = RL.LoadMaterialDefault();
            materialLoaded = true;
        }
        draws.Clear();
        var camera = engine.MainCamera ?? throw new InvalidOperationException("The game has no main camera");
        view = Matrix4x4.Transpose(camera.WorldToCameraMatrix);
        projection = Matrix4x4.Transpose(camera.ProjectionMatrix);
        background = ToRaylib(camera.BackgroundColor);
        foreach (var renderer in engine.AllRenderers)
        {
            if (renderer is not MeshRenderer meshRenderer || !renderer.IsDrawable || !renderer.IsVisible) continue;
            var mesh = meshRenderer.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue + 1) continue;
            var tint = renderer.SharedMaterial?.Color ?? Engine.Color.White;
            draws.Add((Upload(mesh), Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix), ToRaylib(tint)));
        }
    }

    static Raylib_cs.Color ToRaylib(Engine.Color c) =>
        new((byte)(Math.Clamp(c.r, 0f, 1f) * 255), (byte)(Math.Clamp(c.g, 0f, 1f) * 255), (byte)(Math.Clamp(c.b, 0f, 1f) * 255), (byte)255);

    /// <summary>One frame: clear, the meshes, done.</summary>
    public unsafe void DrawFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(background);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        for (int i = 0; i < draws.Count; i++)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = draws[i].Tint;
            RL.DrawMesh(draws[i].Mesh, material, draws[i].Model);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1 - CullFront);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        RL.EndDrawing();
    }

    RaylibMesh Upload(EngineMesh source)
    {
        if (uploaded.TryGetValue(source, out var mesh)) return mesh;
        int indexCount = source.IndexCount;
        mesh = new RaylibMesh(source.VertexCount, indexCount / 3);
        mesh.AllocVertices();
        source.Vertices.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        if (source.Normals.Length == source.VertexCount)
        {
            mesh.AllocNormals();
            source.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        }
        if (source.Uv.Length == source.VertexCount)
        {
            mesh.AllocTexCoords();
            source.Uv.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        }
        mesh.AllocIndices();
        var indices = mesh.IndicesAs<ushort>();
        int at = 0;
        for (int s = 0; s < source.SubMeshCount; s++)
            foreach (int index in source.GetTriangles(s))
                if (at < indices.Length) indices[at++] = (ushort)index;
        RL.UploadMesh(ref mesh, false);
        uploaded[source] = mesh;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in uploaded.Values) RL.UnloadMesh(mesh);
        uploaded.Clear();
        if (materialLoaded)
        {
            // Unloading spares raylib's default shader and texture; it frees the map array.
            RL.UnloadMaterial(material);
            materialLoaded = false;
        }
    }
}
