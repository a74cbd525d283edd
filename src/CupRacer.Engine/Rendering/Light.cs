namespace CupRacer.Engine.Rendering;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light. Backends light the scene with the brightest enabled directional light (shining along
/// its object's forward) plus the ambient colour of <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] LightType lightType = LightType.Directional;
    [SerializeField] Color color = Color.White;
    [SerializeField] float intensity = 1f;
    [SerializeField] LightShadows shadows = LightShadows.Soft;
    [SerializeField] float shadowStrength = 1f;
    [SerializeField] float shadowBias = 0.05f;

    public LightType Type { get => lightType; set => lightType = value; }

    public Color Color { get => color; set => color = value; }

    public float Intensity { get => intensity; set => intensity = value; }

    public LightShadows Shadows { get => shadows; set => shadows = value; }

    /// <summary>How dark shadows are: 0 none, 1 no direct light at all.</summary>
    public float ShadowStrength { get => shadowStrength; set => shadowStrength = value; }

    /// <summary>Depth offset against shadow acne, in world units.</summary>
    public float ShadowBias { get => shadowBias; set => shadowBias = value; }

    protected internal override void OnAddedToScene() => Engine.RenderRegistry.Add(this);

    protected internal override void OnRemovedFromScene() => Engine.RenderRegistry.Remove(this);
}

/// <summary>Gives a camera that clears to the sky its own sky material (colours "_SkyTop", "_SkyHorizon", "_SkyBottom").</summary>
public sealed class Skybox : Behaviour
{
    [SerializeField] Material? material;

    public Material? Material { get => material; set => material = value; }
}

/// <summary>Lets a camera draw lens flares; kept for scenes that ask for one (no flares are drawn).</summary>
public sealed class FlareLayer : Behaviour
{
}
