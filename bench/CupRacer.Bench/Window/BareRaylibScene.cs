using System.Numerics;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibMaterial = Raylib_cs.Material;

namespace CupRacer.Bench.Window;

/// <summary>
/// The window figure's reference side: raylib alone drawing the meshes the game drew last frame,
/// where the game put them, each whole with <c>DrawMesh</c> and raylib's default material and shader
/// (flat colour, no lighting), through the game camera's view and projection, tinted with each
/// mesh's first material colour so the picture can be checked by eye. No shadows, sky, effects or
/// UI. It shows what the game's shaders and passes cost on top of plain drawing; the figure's target
/// is measured against <see cref="BareShadedScene"/>.
/// </summary>
sealed class BareRaylibScene(MeshUploads uploads) : IDisposable
{
    // The engine's view mirrors z, so its front faces are what OpenGL calls back faces (rlgl's 0 is the front).
    const int CullFront = 0;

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
            var copy = mesh == null ? null : uploads.Get(mesh);
            if (copy == null) continue;
            var tint = renderer.SharedMaterial?.Color ?? Engine.Color.White;
            draws.Add((copy.Mesh, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix), ToRaylib(tint)));
        }
    }

    static Raylib_cs.Color ToRaylib(Engine.Color c) => MeshUploads.ToRaylib(c with { a = 1f });

    /// <summary>One frame: clear, the meshes, done.</summary>
    public void DrawFrame()
    {
        RL.BeginDrawing();
        Draw();
        RL.EndDrawing();
    }

    /// <summary>The frame's drawing, between <c>BeginDrawing</c> and <c>EndDrawing</c>.</summary>
    public unsafe void Draw()
    {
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
    }

    public void Dispose()
    {
        if (materialLoaded)
        {
            // Unloading spares raylib's default shader and texture; it frees the map array.
            RL.UnloadMaterial(material);
            materialLoaded = false;
        }
    }
}
