using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>
/// The part of drawing every backend shares. Per frame: each enabled camera by rising depth. Per
/// camera: cull the renderers (enabled, active, layer in the mask, bounds in view), call the
/// pre-render hooks of their objects, let the backend draw the survivors, then run the camera's
/// image passes. <see cref="Camera.Current"/> is the camera being drawn throughout.
/// </summary>
public abstract class SceneRenderer : IRenderer
{
    /// <summary>Renders started from hooks inside renders stop at this depth, whatever the hooks do.</summary>
    public const int MaxNestedRenders = 4;

    readonly List<Camera> drawOrder = new();
    readonly List<Pass> passes = new();
    int nesting;

    /// <summary>What one camera render collects; one per nesting level so a nested render keeps ours intact.</summary>
    sealed class Pass
    {
        public readonly List<Renderer> Visible = new();
        public readonly List<Behaviour> Hooks = new();
        public readonly List<Behaviour> ImagePasses = new();
    }

    public void Render(Engine engine)
    {
        var registry = engine.RenderRegistry;
        foreach (var r in registry.Renderers) r.IsVisible = false;
        BeginFrame(engine);
        registry.CamerasInDrawOrder(drawOrder);
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var camera = drawOrder[i];
            // An earlier camera's hooks may have turned this one off or destroyed it.
            if (camera.IsActiveAndEnabled) RenderCamera(camera);
        }
        EndFrame(engine);
        engine.CurrentCamera = null;
    }

    public void RenderCamera(Camera camera)
    {
        if (camera.IsDestroyed || !camera.SceneObject.ActiveInHierarchy) return;
        if (nesting >= MaxNestedRenders) return;
        var engine = camera.Engine;
        if (passes.Count <= nesting) passes.Add(new Pass());
        var pass = passes[nesting++];
        var previous = engine.CurrentCamera;
        engine.CurrentCamera = camera;
        try
        {
            Cull(engine, camera, pass.Visible);
            CollectHooks(pass);
            CallHooks(engine, camera, pass.Hooks);
            // Hooks may have switched renderers off or destroyed them.
            Prune(pass.Visible);
            for (int i = 0; i < pass.Visible.Count; i++) pass.Visible[i].IsVisible = true;
            CollectImagePasses(camera, pass);
            if (pass.ImagePasses.Count == 0) DrawCamera(camera, camera.TargetTexture, pass.Visible);
            else DrawWithImagePasses(engine, camera, pass);
        }
        finally
        {
            engine.CurrentCamera = previous;
            pass.Visible.Clear();
            pass.Hooks.Clear();
            pass.ImagePasses.Clear();
            nesting--;
        }
    }

    /// <summary>Draws the camera's clear and the given renderers into <paramref name="target"/> (null: the screen).</summary>
    protected abstract void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible);

    public abstract void Blit(Texture? source, RenderTexture destination, Material? material, int pass);

    /// <summary>Shows a camera's finished image on the screen (after image passes of a camera without a target).</summary>
    protected abstract void Present(Camera camera, RenderTexture image);

    /// <summary>
    /// The projection to draw <paramref name="camera"/> with: its own, moved by the engine's
    /// <see cref="CameraShake"/> at this frame's time. Every camera of a frame gets the same move, a
    /// mirror drawn from a hook included; what game code reads from the camera is never moved.
    /// </summary>
    protected static Matrix4x4 DrawingProjection(Camera camera)
    {
        var engine = camera.Engine;
        return CameraShake.Shift(camera.ProjectionMatrix, engine.CameraShake.Offset(engine.Time.FrameTime));
    }

    /// <summary>A backend draws for someone to see unless it says otherwise.</summary>
    public virtual bool DrawsPixels => true;

    protected virtual void BeginFrame(Engine engine) { }

    protected virtual void EndFrame(Engine engine) { }

    static void Cull(Engine engine, Camera camera, List<Renderer> visible)
    {
        visible.Clear();
        var worldToClip = camera.WorldToClipMatrix;
        var frustum = new Frustum(worldToClip);
        int mask = camera.CullingMask;
        float smallest = camera.CullSmallerThanPixels;
        // Pixels across per world unit at clip w = 1: the projection's vertical scale over half the picture's height.
        float pixelsPerUnit = smallest > 0f ? MathF.Abs(camera.ProjectionMatrix.M22) * camera.PixelHeight * 0.5f : 0f;
        var all = engine.RenderRegistry.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsDrawable) continue;
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds)) continue;
            if (smallest > 0f && PixelsAcross(bounds, worldToClip, pixelsPerUnit) < smallest) continue;
            visible.Add(r);
        }
    }

    /// <summary>How many pixels across the sphere around <paramref name="b"/> is drawn; very many when the eye is inside it.</summary>
    static float PixelsAcross(Bounds b, in Matrix4x4 worldToClip, float pixelsPerUnit)
    {
        var c = b.center;
        float w = c.X * worldToClip.M14 + c.Y * worldToClip.M24 + c.Z * worldToClip.M34 + worldToClip.M44;
        float radius = b.extents.Length();
        return w <= radius ? float.PositiveInfinity : 2f * radius * pixelsPerUnit / w;
    }

    static void CollectHooks(Pass pass)
    {
        pass.Hooks.Clear();
        for (int i = 0; i < pass.Visible.Count; i++)
        {
            var components = pass.Visible[i].SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is ICameraPreRender && components[c] is Behaviour b && !pass.Hooks.Contains(b)) pass.Hooks.Add(b);
        }
    }

    static void CallHooks(Engine engine, Camera camera, List<Behaviour> hooks)
    {
        for (int i = 0; i < hooks.Count; i++)
        {
            var b = hooks[i];
            if (!b.IsActiveAndEnabled) continue;
            try { ((ICameraPreRender)b).OnCameraPreRender(camera); }
            catch (Exception e) { engine.ReportFault(b, "OnCameraPreRender", e); }
        }
    }

    static void Prune(List<Renderer> visible)
    {
        for (int i = visible.Count - 1; i >= 0; i--)
            if (!visible[i].IsDrawable) visible.RemoveAt(i);
    }

    static void CollectImagePasses(Camera camera, Pass pass)
    {
        var components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImagePass && components[i] is Behaviour b && b.IsActiveAndEnabled) pass.ImagePasses.Add(b);
    }

    void DrawWithImagePasses(Engine engine, Camera camera, Pass pass)
    {
        int w = camera.PixelWidth, h = camera.PixelHeight;
        var target = camera.TargetTexture;
        var source = engine.GetTemporaryRenderTexture(w, h, 24);
        DrawCamera(camera, source, pass.Visible);
        var effects = pass.ImagePasses;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var destination = last && target != null ? target : engine.GetTemporaryRenderTexture(w, h, 0);
            var b = effects[i];
            try { ((IImagePass)b).OnRenderImage(camera, source, destination); }
            catch (Exception e) { engine.ReportFault(b, "OnRenderImage", e); }
            engine.ReleaseTemporaryRenderTexture(source);
            source = destination;
        }
        if (target == null)
        {
            Present(camera, source);
            engine.ReleaseTemporaryRenderTexture(source);
        }
    }
}
