using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Rendering;

/// <summary>The meshes built in code, offered by the resource store under "Meshes/…" so templates can name them.</summary>
public static class BuiltinMeshes
{
    public const string Cup = "Meshes/cup";
    public const string Box = "Meshes/box";
    public const string Plane = "Meshes/plane";
    public const string Water = "Meshes/water";
    public const string Quad = "Meshes/quad";
    public const string Sphere = "Meshes/sphere";
    public const string Cylinder = "Meshes/cylinder";

    public static void RegisterIn(ResourceStore store)
    {
        store.RegisterGenerated(Cup, static () => MeshBuilder.PaperCup(name: "cup"));
        store.RegisterGenerated(Box, static () => MeshBuilder.Box(1f, "box"));
        store.RegisterGenerated(Plane, static () => MeshBuilder.Plane(10, 10, 10, 10, "plane"));
        // A fine grid, so the water can be displaced per vertex.
        store.RegisterGenerated(Water, static () => MeshBuilder.Plane(10, 10, 64, 64, "water"));
        store.RegisterGenerated(Quad, static () => MeshBuilder.Quad(1, 1, "quad"));
        store.RegisterGenerated(Sphere, static () => MeshBuilder.Sphere(0.5f, 24, 16, "sphere"));
        store.RegisterGenerated(Cylinder, static () => MeshBuilder.Cylinder(0.5f, 2f, 24, "cylinder"));
    }
}
