using System.Numerics;
using System.Runtime.InteropServices;
using CupRacer.Engine.Rendering;
using Material = CupRacer.Engine.Rendering.Material;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>One submesh of a renderer with the material it is drawn with.</summary>
internal struct MeshDraw
{
    public Renderer Renderer;
    public GpuMesh Mesh;
    public Material Material;
    public int SubMesh;
    public float Distance;
}

/// <summary>A camera's visible meshes as draws: the opaque ones near first, the see-through ones far first.</summary>
internal sealed class DrawList(GpuMeshCache meshes)
{
    // Sorting a list through a comparer wraps it in a new delegate each time; a span takes these as they are.
    static readonly Comparison<MeshDraw> BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    static readonly Comparison<MeshDraw> FrontToBack = (a, b) => a.Distance.CompareTo(b.Distance);

    public List<MeshDraw> Opaque { get; } = new();

    public List<MeshDraw> Transparent { get; } = new();

    /// <summary>Uploads what is missing; with <paramref name="opaqueOnly"/> the draws from the transparent queues on are left out.</summary>
    public void Fill(IReadOnlyList<Renderer> visible, Vector3 eye, bool opaqueOnly, int frame)
    {
        Clear();
        for (int i = 0; i < visible.Count; i++)
        {
            if (visible[i] is not MeshRenderer renderer) continue;
            var mesh = renderer.Mesh;
            if (mesh == null) continue;
            var gpu = meshes.Get(mesh, frame);
            if (gpu == null) continue;
            var materials = renderer.SharedMaterials;
            if (materials.Length == 0) continue;
            float distance = Vector3.DistanceSquared(renderer.Bounds.center, eye);
            for (int s = 0; s < gpu.SubMeshStart.Length; s++)
            {
                var material = materials[System.Math.Min(s, materials.Length - 1)];
                if (material == null || gpu.SubMeshCount[s] == 0) continue;
                var draw = new MeshDraw { Renderer = renderer, Mesh = gpu, Material = material, SubMesh = s, Distance = distance };
                if (opaqueOnly && material.RenderQueue >= 2500) continue;
                if (material.RenderQueue >= 3000) Transparent.Add(draw);
                else Opaque.Add(draw);
            }
        }
        if (Transparent.Count > 1) CollectionsMarshal.AsSpan(Transparent).Sort(BackToFront);
        // Near ones first: what they cover fails the depth test before it is shaded.
        if (Opaque.Count > 1) CollectionsMarshal.AsSpan(Opaque).Sort(FrontToBack);
    }

    public void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
    }
}
