using CupRacer.Engine.Rendering;

namespace CupRacer.Engine;

/// <summary>What the device can draw; a backend lowers these when its hardware cannot.</summary>
public sealed class RenderCapabilities
{
    public bool SupportsRenderTextures { get; set; } = true;

    public bool SupportsDepthRenderTextures { get; set; } = true;

    public bool SupportsImagePasses { get; set; } = true;
}

public sealed partial class Engine
{
    readonly HashSet<string> globalKeywords = new(StringComparer.Ordinal);
    readonly List<RenderTexture> freeTemporaries = new();
    const int MaxFreeTemporaries = 8;

    internal RenderRegistry RenderRegistry { get; } = new();

    /// <summary>Ambient light, sky gradient, fog and shadow reach of the scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    public RenderCapabilities RenderCapabilities { get; } = new();

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera => RenderRegistry.MainCamera();

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? MainLight => RenderRegistry.MainLight();

    /// <summary>The camera drawing right now, inside the render phase; null outside it.</summary>
    public Camera? CurrentCamera { get; internal set; }

    /// <summary>True when the renderer's picture is seen (see <see cref="IRenderer.DrawsPixels"/>).</summary>
    public bool DrawsPixels => Renderer.DrawsPixels;

    public IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    public IReadOnlyList<Renderer> AllRenderers => RenderRegistry.Renderers;

    public IReadOnlyList<Light> AllLights => RenderRegistry.Lights;

    /// <summary>Size of the screen (the window's drawing area) in pixels; the host keeps it current.</summary>
    public int ScreenWidth { get; private set; } = 1080;

    public int ScreenHeight { get; private set; } = 1920;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = System.Math.Max(1, width);
        ScreenHeight = System.Math.Max(1, height);
    }

    /// <summary>
    /// Swaps which faces count as front for the drawing that follows; set while drawing a mirrored
    /// view (a reflection), whose winding the mirror turns around.
    /// </summary>
    public bool InvertCulling { get; set; }

    // ---- global shader keywords: they apply to every material ----

    /// <summary>Bumped when a global keyword is switched, so a backend knows to refresh.</summary>
    public int GlobalKeywordsVersion { get; private set; }

    public IReadOnlyCollection<string> GlobalKeywords => globalKeywords;

    public void EnableGlobalKeyword(string keyword)
    {
        if (globalKeywords.Add(keyword)) GlobalKeywordsVersion++;
    }

    public void DisableGlobalKeyword(string keyword)
    {
        if (globalKeywords.Remove(keyword)) GlobalKeywordsVersion++;
    }

    public bool IsGlobalKeywordEnabled(string keyword) => globalKeywords.Contains(keyword);

    /// <summary>True when the keyword is on for the material itself or globally.</summary>
    public bool IsKeywordEnabled(Material material, string keyword) =>
        material.IsKeywordEnabled(keyword) || globalKeywords.Contains(keyword);

    // ---- image passes ----

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, through pass <paramref name="pass"/> of <paramref name="material"/> when given.</summary>
    public void Blit(Texture? source, RenderTexture destination, Material? material = null, int pass = 0) =>
        Renderer.Blit(source, destination, material, pass);

    /// <summary>A render texture for use within this frame; hand it back with <see cref="ReleaseTemporaryRenderTexture"/>.</summary>
    public RenderTexture GetTemporaryRenderTexture(int width, int height, int depth = 0)
    {
        for (int i = freeTemporaries.Count - 1; i >= 0; i--)
        {
            var t = freeTemporaries[i];
            if (t.Width != width || t.Height != height || t.Depth != depth || t.IsDestroyed) continue;
            freeTemporaries.RemoveAt(i);
            return t;
        }
        var made = new RenderTexture(width, height, depth, "TempBuffer") { IsTemporary = true };
        made.SetOwner(this);
        return made;
    }

    public void ReleaseTemporaryRenderTexture(RenderTexture texture)
    {
        if (!texture.IsTemporary || texture.IsDestroyed || freeTemporaries.Contains(texture)) return;
        if (freeTemporaries.Count >= MaxFreeTemporaries)
        {
            DestroyImmediate(freeTemporaries[0]);
            freeTemporaries.RemoveAt(0);
        }
        freeTemporaries.Add(texture);
    }
}
