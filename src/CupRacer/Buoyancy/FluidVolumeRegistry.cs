using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Buoyancy;

/// <summary>
/// The fluid volumes of one engine that have seen a collider enter, so a buoyancy behaviour added
/// after the water announced its body can still learn of that water.
/// </summary>
internal sealed class FluidVolumeRegistry
{
    readonly List<FluidVolume> volumes = new();

    public static FluidVolumeRegistry Of(Engine.Engine engine) => engine.State<FluidVolumeRegistry>();

    public void Add(FluidVolume volume)
    {
        if (!volumes.Contains(volume)) volumes.Add(volume);
    }

    /// <summary>Replays to <paramref name="joiner"/> the enter message of every live volume that holds <paramref name="collider"/>.</summary>
    public void ReplayEnters(Collider collider, BuoyancyForce joiner)
    {
        for (int i = volumes.Count - 1; i >= 0; i--)
            if (!volumes[i].IsAlive()) volumes.RemoveAt(i);
        for (int i = 0; i < volumes.Count; i++)
            if (volumes[i].TryGetEnterMessage(collider, out var message)) joiner.OnFluidVolumeEnter(message);
    }
}
