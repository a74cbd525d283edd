using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Buoyancy;

/// <summary>
/// Switches a floating body between a near and a far buoyancy preset and material when a
/// <see cref="Viewer"/> announces itself near or far.
/// </summary>
/// <remarks>
/// The buoyancy behaviour is looked up on creation and again at an announcement if there was none
/// then (the game adds buoyancy only when a body falls into the water); with none at all only the
/// material changes. A material left unset keeps the renderer's current one.
/// </remarks>
public sealed class QualityController : Behaviour
{
    public BuoyancyQuality viewerNearbyQuality = BuoyancyQuality.Medium;
    public Material? viewerNearbyMaterial;
    public BuoyancyQuality viewerFarQuality = BuoyancyQuality.Low;
    public Material? viewerFarMaterial;
    BuoyancyForce? buoyancyForce;

    protected override void Awake() => buoyancyForce = GetComponent<BuoyancyForce>();

    public void OnViewerNearby() => Apply(viewerNearbyQuality, viewerNearbyMaterial);

    public void OnViewerFarAway() => Apply(viewerFarQuality, viewerFarMaterial);

    void Apply(BuoyancyQuality preset, Material? material)
    {
        if (!buoyancyForce.IsAlive()) buoyancyForce = GetComponent<BuoyancyForce>();
        if (buoyancyForce != null) buoyancyForce.Quality = preset;
        if (material != null && GetComponent<Renderer>() is { } renderer) renderer.Material = material;
    }
}
