using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>
/// Triangle mesh data kept on the processor. Minimal form used by the physics layer until the
/// drawing model's full mesh lands; keep the drawing model's version when the two meet.
/// </summary>
public sealed class Mesh : ISharedAsset
{
    Vector3[] vertices = [];
    int[] triangles = [];

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; Version++; }
    }

    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? []; Version++; }
    }
}
