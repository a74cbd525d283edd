using System.Numerics;
using CupRacer.Engine.Raylib.Effects;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>Draws more into a camera's picture with Raylib's own calls (3D labels, debug lines), after the opaque meshes.</summary>
public interface IRaylibSceneDrawer
{
    /// <summary>rlgl's matrices hold the camera's view and projection; depth testing is on. Flush what you batch before returning.</summary>
    void DrawInCamera(Engine engine, Camera camera, Matrix4x4 worldToCamera, Matrix4x4 projection);
}

/// <summary>
/// Draws the engine's cameras with OpenGL 3.3 through rlgl: sky gradient or colour clear, lit
/// meshes with a soft shadow map from the main directional light, transparent materials last and
/// back to front, render-texture targets and full-screen image passes.
/// </summary>
/// <remarks>
/// This file holds the frame and what lives on the card; one camera's picture is in
/// RaylibRenderer.Camera.cs, the image passes in RaylibRenderer.ImagePasses.cs, and each pass of its
/// own (shadows, camera depth, sky) in a class of its own.
/// Winding: a camera's view mirrors z (see <see cref="Camera"/>), so the game's front faces, which
/// wind clockwise on screen, are what OpenGL calls back faces; the renderer culls OpenGL's front
/// faces, or its back faces while <see cref="Engine.InvertCulling"/> is set. Matrices are handed
/// to GL for column vectors, the transposes of the engine's row-vector ones.
/// </remarks>
public sealed partial class RaylibRenderer : SceneRenderer, IDisposable
{
    const int SweepEvery = 60;

    readonly Engine engine;
    readonly GpuMeshCache meshes;
    readonly ScreenPicture screen;
    readonly ShadowPass shadows;
    readonly CameraDepthPass cameraDepth;
    readonly SkyPass sky;
    readonly FullScreenTriangle fullScreen = new();
    readonly MaterialBinding materials;
    readonly DrawList draws;
    int frame;
    Matrix4x4 savedProjection, savedModelview;

    public RaylibRenderer(Engine engine)
    {
        this.engine = engine;
        screen = new ScreenPicture(engine);
        meshes = new GpuMeshCache(engine.Log);
        draws = new DrawList(meshes);
        Effects = new EffectsDrawer(Textures);
        Shaders = new ShaderLibrary(ShadowMap.HardwareCompare);
        shadows = new ShadowPass(engine, meshes, Shaders);
        cameraDepth = new CameraDepthPass(engine, Shaders);
        sky = new SkyPass(engine, Shaders, fullScreen);
        materials = new MaterialBinding(engine, Textures);
    }

    public ShaderLibrary Shaders { get; }

    public GpuTextureCache Textures { get; } = new();

    /// <summary>Drawn into every camera after its opaque meshes.</summary>
    public List<IRaylibSceneDrawer> SceneDrawers { get; } = new();

    /// <summary>Particle systems and trails, drawn into every camera after its transparent meshes.</summary>
    public EffectsDrawer Effects { get; }

    /// <summary>Meshes held on the card right now.</summary>
    public int UploadedMeshCount => meshes.Count;

    /// <summary>Whether this frame's screen picture is anti-aliased (see <see cref="GraphicsPreset.MsaaSamples"/>).</summary>
    public int ScreenSamples => screen.Samples;

    protected override void BeginFrame(Engine engine)
    {
        frame++;
        Textures.BeginFrame(frame);
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();
        screen.Prepare();
    }

    protected override void EndFrame(Engine engine)
    {
        screen.Resolve();
        RestoreRaylibState();
        if (frame % SweepEvery == 0)
        {
            meshes.Sweep(frame);
            Textures.Sweep();
        }
    }

    void RestoreRaylibState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullFaceBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        meshes.Dispose();
        Textures.Dispose();
        shadows.Dispose();
        screen.Dispose();
        Shaders.Dispose();
        cameraDepth.Dispose();
        fullScreen.Dispose();
    }
}
