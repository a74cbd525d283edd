using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Buoyancy;

/// <summary>
/// Marks the viewer (the camera rig) for buoyancy detail: its trigger collider is the range within
/// which detail matters. Each collider entering it hears "OnViewerNearby", each one leaving it
/// "OnViewerFarAway", on its object and every ancestor.
/// </summary>
public sealed class Viewer : Behaviour
{
    public const string NearbyMessage = "OnViewerNearby";
    public const string FarAwayMessage = "OnViewerFarAway";

    protected override void OnTriggerEnter(Collider other) => other.SceneObject.SendMessageUpwards(NearbyMessage);

    protected override void OnTriggerExit(Collider other) => other.SceneObject.SendMessageUpwards(FarAwayMessage);
}
