using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Content;

/// <summary>
/// Meshes the game's templates name that are built in code. Cups are centred on their origin, so
/// a racer's collider stretched about its origin grows the same amount up and down, as its stack does.
/// </summary>
public static class GameMeshes
{
    public const string CupCentered = "Meshes/cup_centered";
    public const string CupHull = "Meshes/cup_hull";
    public const string Disc = "Meshes/disc";

    public static void RegisterIn(ResourceStore store)
    {
        store.RegisterGenerated(CupCentered, static () => Shifted(MeshBuilder.PaperCup(name: "cup_centered"), -MeshBuilder.PaperCupHeight / 2));
        store.RegisterGenerated(CupHull, static () => CupHullMesh());
        store.RegisterGenerated(Disc, static () => MeshBuilder.Cylinder(0.5f, 1f, 16, "disc"));
    }

    static Mesh Shifted(Mesh mesh, float dy)
    {
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y += dy;
        mesh.Vertices = v;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A low-poly cup with a wall of some thickness, open at the mouth. As a convex collider it is the
    /// closed frustum of its outer surface (cheap for contacts and buoyancy's ray tests). As a triangle
    /// mesh, on the finale's table, balls drop in: triangles only stop what comes at their front, so
    /// the inside has faces of its own, turned towards the cavity, that keep a ball in.
    /// </summary>
    static Mesh CupHullMesh()
    {
        const float wall = 0.03f;
        float top = MeshBuilder.PaperCupMouthDiameter / 2, bottom = MeshBuilder.PaperCupBaseDiameter / 2, h = MeshBuilder.PaperCupHeight / 2;
        return MeshBuilder.Revolve(
        [
            new MeshBuilder.ProfileStrip([new(0, -h), new(bottom, -h)]),
            new MeshBuilder.ProfileStrip([new(bottom, -h), new(top, h)]),
            new MeshBuilder.ProfileStrip([new(top, h), new(top - wall, h)]),
            new MeshBuilder.ProfileStrip([new(top - wall, h), new(bottom - wall, -h + wall)]),
            new MeshBuilder.ProfileStrip([new(bottom - wall, -h + wall), new(0, -h + wall)]),
        ], 12, "cup_hull");
    }

}
