namespace CupRacer.Engine.Rendering;

/// <summary>How much drawing work the picture gets. <see cref="Auto"/> picks Low or High from the renderer.</summary>
public enum GraphicsQualityLevel
{
    Low,
    Medium,
    High,
    Auto,
}

/// <summary>
/// What one level of quality draws: the passes that cost the most pixels. None of it reaches the
/// simulation; a seeded race runs the same at every level.
/// </summary>
/// <param name="Level">The level of quality these settings draw.</param>
/// <param name="MsaaSamples">Samples per pixel of the cameras' picture on the screen; 0 draws it without anti-aliasing.</param>
/// <param name="ShadowMapSize">Texels per side of the main light's shadow map; 0 draws no shadows.</param>
/// <param name="ReflectionSize">The largest the water's reflection texture may be, in pixels per side.</param>
/// <param name="ReflectionInterval">The reflection is drawn again every this many frames, and shown from the last drawing between.</param>
/// <param name="ReflectionCullPixels">The reflection leaves out what would be fewer pixels across than this in its texture; 0 draws all.</param>
/// <param name="DepthTexture">Cameras that ask for a depth texture (the water's soft edges and foam) get one.</param>
/// <param name="ParticleShare">The share of live particles that is drawn, spread evenly over a system's particles.</param>
public sealed record GraphicsPreset(
    GraphicsQualityLevel Level,
    int MsaaSamples,
    int ShadowMapSize,
    int ReflectionSize,
    int ReflectionInterval,
    float ReflectionCullPixels,
    bool DepthTexture,
    float ParticleShare)
{
    public static readonly GraphicsPreset Low = new(GraphicsQualityLevel.Low, 0, 0, 128, 3, 4f, false, 0.4f);
    public static readonly GraphicsPreset Medium = new(GraphicsQualityLevel.Medium, 2, 512, 256, 2, 2f, true, 0.7f);
    public static readonly GraphicsPreset High = new(GraphicsQualityLevel.High, 4, 1024, 512, 1, 0f, true, 1f);

    /// <summary>The preset of a level; Auto has none of its own (see <see cref="AutoQuality"/>).</summary>
    public static GraphicsPreset For(GraphicsQualityLevel level) => level switch
    {
        GraphicsQualityLevel.Low => Low,
        GraphicsQualityLevel.Medium => Medium,
        GraphicsQualityLevel.High => High,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Auto stands for another level"),
    };

    /// <summary>Whether the particle of emission number <paramref name="serial"/> is drawn: an even spread of <see cref="ParticleShare"/>.</summary>
    public bool DrawsParticle(int serial)
    {
        if (ParticleShare >= 1f) return true;
        // The golden ratio's steps fill [0, 1) evenly, so any run of particles keeps about the share.
        float at = serial * 0.618034f;
        return at - MathF.Floor(at) < ParticleShare;
    }
}

/// <summary>Auto's choice: Low where OpenGL draws in software, High on a graphics card.</summary>
public static class AutoQuality
{
    /// <summary>Names in a GL renderer string that mean the picture is drawn by the processor.</summary>
    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swiftshader", "software rasterizer", "apple software renderer", "microsoft basic render"];

    public static (GraphicsQualityLevel Level, string Why) Choose(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return (GraphicsQualityLevel.High, "no renderer is known to judge by");
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return (GraphicsQualityLevel.Low, $"the renderer '{renderer}' draws in software");
        return (GraphicsQualityLevel.High, $"the renderer '{renderer}' is not a software renderer");
    }
}

/// <summary>
/// The quality the engine draws at: the level asked for (by the player, maybe Auto) and the preset
/// in force. A backend reports its renderer with <see cref="SetRenderer"/>, which settles Auto, and
/// reads <see cref="Preset"/> as it draws, so a change shows from the next frame.
/// </summary>
public sealed class GraphicsQuality
{
    public GraphicsQualityLevel Requested { get; private set; } = GraphicsQualityLevel.High;

    public GraphicsPreset Preset { get; private set; } = GraphicsPreset.High;

    /// <summary>The level in force, never Auto.</summary>
    public GraphicsQualityLevel Level => Preset.Level;

    /// <summary>Why this level: asked for, or what Auto went by.</summary>
    public string Reason { get; private set; } = "the default";

    /// <summary>The drawing device's name as the backend reported it (the GL renderer string); null headless.</summary>
    public string? Renderer { get; private set; }

    /// <summary>Raised after the preset in force changed.</summary>
    public event Action<GraphicsQuality>? Changed;

    public void Request(GraphicsQualityLevel level)
    {
        Requested = level;
        Resolve();
    }

    /// <summary>Puts a preset of one's own in force (a level's with a pass changed, say, to see what the pass costs).</summary>
    public void Use(GraphicsPreset preset, string why)
    {
        var before = Preset;
        Requested = preset.Level;
        Preset = preset;
        Reason = why;
        if (!ReferenceEquals(before, Preset)) Changed?.Invoke(this);
    }

    public void SetRenderer(string? renderer)
    {
        Renderer = renderer;
        Resolve();
    }

    /// <summary>"Low (Auto: the renderer 'llvmpipe' draws in software)", for the log and the settings.</summary>
    public string Describe() => $"{Level} ({Reason})";

    void Resolve()
    {
        var before = Preset;
        if (Requested == GraphicsQualityLevel.Auto)
        {
            var (level, why) = AutoQuality.Choose(Renderer);
            Preset = GraphicsPreset.For(level);
            Reason = "Auto: " + why;
        }
        else
        {
            Preset = GraphicsPreset.For(Requested);
            Reason = "asked for";
        }
        if (!ReferenceEquals(before, Preset)) Changed?.Invoke(this);
    }
}
