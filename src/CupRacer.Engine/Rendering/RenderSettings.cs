namespace CupRacer.Engine.Rendering;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>The look of the whole scene: ambient light, the sky gradient, fog and shadow reach.</summary>
public sealed class RenderSettings
{
    public const string SkyTopProperty = "_SkyTop";
    public const string SkyHorizonProperty = "_SkyHorizon";
    public const string SkyBottomProperty = "_SkyBottom";

    /// <summary>Light that reaches every surface from all around.</summary>
    public Color AmbientLight { get; set; } = new(0.56f, 0.6f, 0.68f);

    public Color SkyTopColor { get; set; } = new(0.3f, 0.58f, 0.93f);

    public Color SkyHorizonColor { get; set; } = new(0.8f, 0.91f, 0.99f);

    public Color SkyBottomColor { get; set; } = new(0.62f, 0.76f, 0.9f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.8f, 0.91f, 0.99f);

    public FogMode FogMode { get; set; } = FogMode.Linear;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; } = 30f;

    public float FogEndDistance { get; set; } = 120f;

    /// <summary>How many lights may light a surface per pixel; 0 leaves only ambient and vertex lighting.</summary>
    public int PixelLightCount { get; set; } = 4;

    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    public float ShadowDistance { get; set; } = 40f;
}

/// <summary>Puts a scene's lighting into the engine's <see cref="RenderSettings"/> when it wakes (scenes are data).</summary>
public sealed class SceneEnvironment : Behaviour
{
    public Color ambientLight = new(0.56f, 0.6f, 0.68f);
    public Color skyTopColor = new(0.3f, 0.58f, 0.93f);
    public Color skyHorizonColor = new(0.8f, 0.91f, 0.99f);
    public Color skyBottomColor = new(0.62f, 0.76f, 0.9f);
    public bool fog;
    public Color fogColor = new(0.8f, 0.91f, 0.99f);
    public float fogStartDistance = 30f;
    public float fogEndDistance = 120f;
    public float shadowDistance = 40f;

    protected override void Awake() => Apply();

    public void Apply()
    {
        var s = Engine.RenderSettings;
        s.AmbientLight = ambientLight;
        s.SkyTopColor = skyTopColor;
        s.SkyHorizonColor = skyHorizonColor;
        s.SkyBottomColor = skyBottomColor;
        s.Fog = fog;
        s.FogColor = fogColor;
        s.FogMode = FogMode.Linear;
        s.FogStartDistance = fogStartDistance;
        s.FogEndDistance = fogEndDistance;
        s.ShadowDistance = shadowDistance;
    }
}
