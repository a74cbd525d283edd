using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Buoyancy;

/// <summary>
/// A fluid volume with a two-sine swell: a main swell along x and a weaker cross swell along z, both
/// of wavelength 4π and period 2π s. Each physics step it bends its own mesh onto that surface, so
/// what is drawn is what buoyancy samples.
/// </summary>
public class Ocean : FluidVolume
{
    public override float WaveFunction(Vector3 worldPoint)
    {
        float t = Time.Time;
        return 0.8f * MathF.Sin(0.5f * worldPoint.X + t) + 0.2f * MathF.Sin(0.5f * worldPoint.Z + t);
    }

    protected override void FixedUpdate()
    {
        // The object's own copy of the mesh; an ocean without one still floats bodies.
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) return;
        mesh.IsDynamic = true;
        var vertices = mesh.Vertices;
        BendToSurface(vertices);
        mesh.Vertices = vertices;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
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
