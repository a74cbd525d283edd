namespace CupRacer.Engine.Rendering;

/// <summary>Draws the scene's cameras in the render phase of each frame.</summary>
public interface IRenderer
{
    /// <summary>Draws every enabled camera, in depth order.</summary>
    void Render(Engine engine);

    /// <summary>Draws one camera now, also a disabled one (a reflection camera from a pre-render hook, say).</summary>
    void RenderCamera(Camera camera);

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/>, through a pass of <paramref name="material"/> when given.</summary>
    void Blit(Texture? source, RenderTexture destination, Material? material, int pass);

    /// <summary>
    /// True when the picture this renderer makes is seen. When false the engine skips the render
    /// phase and game code may skip work that only feeds the picture (bending the water's grid, say);
    /// what the game plays must not depend on it.
    /// </summary>
    bool DrawsPixels { get; }
}

/// <summary>
/// Draws nothing. Its picture is seen by nobody, so the engine skips the render phase and game code
/// its picture-only work; with <see cref="ActsAsDrawing"/> it walks the cameras like a real backend
/// (culls, calls the pre-render hooks and the image passes), so that work can be tested without a window.
/// </summary>
public sealed class HeadlessRenderer : SceneRenderer
{
    /// <summary>Still draws nothing, but has the engine and the game do their picture work as under a window.</summary>
    public bool ActsAsDrawing { get; init; }

    public override bool DrawsPixels => ActsAsDrawing;

    protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible) { }

    public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass) { }

    protected override void Present(Camera camera, RenderTexture image) { }
}
