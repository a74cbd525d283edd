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
}

/// <summary>
/// Draws nothing, but walks the cameras like a real backend does: culls, calls the pre-render
/// hooks and the image passes, so game code that renders from them runs without a window.
/// </summary>
public sealed class HeadlessRenderer : SceneRenderer
{
    protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible) { }

    public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass) { }

    protected override void Present(Camera camera, RenderTexture image) { }
}
