using CupRacer.Engine.Physics;

namespace CupRacer.Buoyancy;

/// <summary>What a fluid volume tells a floating body: which volume, and which of the body's colliders.</summary>
public readonly struct FluidVolumeMessage
{
    public readonly FluidVolume fluidVolume;
    public readonly Collider collider;

    public FluidVolumeMessage(FluidVolume fluidVolume, Collider collider)
    {
        this.fluidVolume = fluidVolume;
        this.collider = collider;
    }
}
