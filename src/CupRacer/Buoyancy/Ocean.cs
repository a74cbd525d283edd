using System.Numerics;
using CupRacer.Engine;

namespace CupRacer.Buoyancy;

/// <summary>
/// A fluid volume with a two-sine swell: a main swell along x and a weaker cross swell along z, both
/// of wavelength 4π and period 2π s. <see cref="BendToSurface"/> puts mesh vertices onto that
/// surface, so what is drawn is what buoyancy samples.
/// </summary>
public class Ocean : FluidVolume
{
    public override float WaveFunction(Vector3 worldPoint)
    {
        float t = Time.Time;
        return 0.8f * MathF.Sin(0.5f * worldPoint.X + t) + 0.2f * MathF.Sin(0.5f * worldPoint.Z + t);
    }

    /// <summary>Moves each local-space vertex straight up or down in world space onto the surface.</summary>
    internal void BendToSurface(Vector3[] vertices)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        var toLocal = Transform.WorldToLocalMatrix;
        var bounds = VolumeBounds;
        for (int i = 0; i < vertices.Length; i++)
        {
            var world = Vector3.Transform(vertices[i], toWorld);
            vertices[i] = Vector3.Transform(ProjectPointOntoSurface(bounds, world), toLocal);
        }
    }
}
