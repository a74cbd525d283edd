/*
 * Steps a race session for ten frames, gathers the mesh and transform of each water that has a
 * grid, and times DisplaceMesh over all of them. One pass over the grids counts as one frame; the
 * median round gives the time per frame, and dividing by the total vertices gives the time per
 * vertex.
 */
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using CupRacer.Water;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 7b: the CPU side of the waves, <c>Water3Manager.DisplaceMesh</c> on level 1's water grid,
/// headless: nanoseconds per vertex, and what it adds up to per frame over every water of the level
/// (each water displaces its grid once a frame).
/// </summary>
static class WaterDisplacementFigure
{
    const string Name = "7b water DisplaceMesh per vertex, level 1 (reference)";
    const int Rounds = 15;
    const int CallsPerRound = 40;

    public static void Run(ResultTable table, TextWriter log)
    {
        using var session = new RaceSession();
        var engine = session.Engine;
        for (int i = 0; i < 10; i++) engine.Step(RaceSession.FrameTime);
        var waters = engine.Scene.FindObjectsOfType<Water3>();
        var grids = new List<(Mesh Mesh, Transform Transform)>();
        foreach (var w in waters)
            if (w.GetMesh() is { } mesh) grids.Add((mesh, w.Transform));
        var manager = Water3Manager.Instance();
        // The count check must come first, since it guards grids[0]. The call is a trial on the
        // first grid: false means there is no displacement to time.
        if (grids.Count == 0 || !manager.DisplaceMesh(grids[0].Mesh, grids[0].Transform))
        {
            string why = grids.Count == 0 ? "level 1 has no water grid" : "the manager displaces nothing (switched off or no height maps)";
            log.WriteLine($"  water displacement: skipped, {why}");
            table.Add(new Result(Name, "skipped", "-", "-", null));
            return;
        }
        int vertices = 0;
        foreach (var g in grids) vertices += g.Mesh.VertexCount;

        // One uncounted round, so first-call compilation and cold caches weigh less on the counted
        // ones.
        for (int i = 0; i < CallsPerRound; i++) DisplaceAll(manager, grids);
        var perFrame = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            long start = Clock.Now;
            for (int i = 0; i < CallsPerRound; i++) DisplaceAll(manager, grids);
            // A round of 8000 µs over 40 passes is 200 µs per frame.
            perFrame[r] = Clock.MicrosecondsSince(start) / CallsPerRound;
        }
        double frameUs = Stats.Median(perFrame);
        // Microseconds to nanoseconds, shared over the vertices of all grids: 200 µs over 10,000
        // vertices is 20 ns each.
        double nsPerVertex = frameUs * 1000.0 / vertices;
        log.WriteLine($"  water displacement: {grids.Count} water grid(s), {vertices} vertices; {Format.Number(nsPerVertex)} ns per vertex, " +
            $"{Format.Us(frameUs)} per frame; median of {Rounds} rounds of {CallsPerRound} frames");
        table.Add(new Result(Name + $" ({vertices} vertices)", $"{Format.Number(nsPerVertex)} ns, {Format.Us(frameUs)} per frame", "-", "-", null));
    }

    static void DisplaceAll(Water3Manager manager, List<(Mesh Mesh, Transform Transform)> grids)
    {
        foreach (var (mesh, transform) in grids) manager.DisplaceMesh(mesh, transform);
    }
}
