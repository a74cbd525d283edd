using System.Numerics;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

/// <summary>
/// Jitter2 raises its contact events in an order of its own that changes from one process to the next;
/// what the colliders hear must not follow it.
/// </summary>
public class ContactOrderTests
{
    const float Cell = 0.1f;

    /// <summary>A flat strip along +x at y = 0, 1 deep, of <paramref name="cells"/> squares of two triangles each, in order of x.</summary>
    static Mesh Strip(int cells)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < cells; i++)
        {
            int v = vertices.Count;
            float x0 = i * Cell, x1 = x0 + Cell;
            vertices.AddRange([new(x0, 0, -0.5f), new(x1, 0, -0.5f), new(x1, 0, 0.5f), new(x0, 0, 0.5f)]);
            // Wound to face up.
            triangles.AddRange([v, v + 2, v + 1, v, v + 3, v + 2]);
        }
        return new Mesh("strip") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    }

    static MeshCollider StaticStrip(int cells)
    {
        var strip = new SceneObject("strip");
        var mesh = strip.AddComponent<MeshCollider>();
        mesh.SharedMesh = Strip(cells);
        return mesh;
    }

    [Fact]
    public void Bodies_that_land_in_one_step_are_announced_in_the_order_they_were_made()
    {
        using var engine = new Engine();
        var floor = Floor();
        var heard = floor.SceneObject.AddComponent<ReactionLog>();
        // Made in an order unlike their places, all resting just above the floor: they touch it in the same step.
        int[] places = [5, 2, 9, 0, 7, 3, 11, 8, 1, 10, 4, 6];
        var made = new List<string>();
        foreach (int place in places)
        {
            var box = DynamicBox("box" + place, new Vector3(place * 0.7f - 4f, 0.26f, 0), new Vector3(0.5f));
            box.UseGravity = false;
            box.Velocity = new Vector3(0, -0.5f, 0);
            made.Add(box.SceneObject.Name);
        }
        Run(engine, 3);

        var entered = heard.journal.Where(e => e.Contains(":CollisionEnter:")).Select(e => e.Split(':')[2]).ToList();
        Assert.Equal(made, entered);
    }

    [Fact]
    public void A_box_across_many_triangles_gets_its_contact_points_in_the_triangles_order()
    {
        using var engine = new Engine();
        StaticStrip(cells: 12);
        var box = DynamicBox("box", new Vector3(0.6f, 0.1f, 0), new Vector3(1.1f, 0.2f, 0.6f));
        var log = box.SceneObject.AddComponent<ReactionLog>();
        var stays = new List<float[]>();
        log.staySink = c => stays.Add(c.Contacts.Select(p => p.Point.X).ToArray());
        Run(engine, 10);

        Assert.NotEmpty(stays);
        foreach (var xs in stays)
        {
            int cells = xs.Select(x => (int)MathF.Floor(x / Cell)).Distinct().Count();
            Assert.True(cells >= 8, $"the box touches {cells} cells: {string.Join(" ", xs)}"); // it lies across the strip
            // Triangle by triangle from the first made: a point lies at most one cell (its triangle's width) before the last one.
            for (int i = 1; i < xs.Length; i++)
                Assert.True(xs[i] >= xs[i - 1] - Cell - 1e-4f, $"point {i} of {string.Join(" ", xs)} goes back");
        }
    }

    [Fact]
    public void A_graze_over_two_triangles_that_is_over_within_the_step_reports_the_points_on_both()
    {
        using var engine = new Engine();
        // A small square of two triangles split along the diagonal x = z; the first made is the one where x > z.
        var quad = new SceneObject("quad").AddComponent<MeshCollider>();
        quad.SharedMesh = new Mesh("quad")
        {
            Vertices = [new(-0.05f, 0, -0.05f), new(0.05f, 0, -0.05f), new(0.05f, 0, 0.05f), new(-0.05f, 0, 0.05f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        // Dipping into the square's middle and gone along the diagonal before the step is out: both triangles began at once.
        var ball = Ball("ball", new Vector3(0, 0.045f, 0), 0.05f);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(10, 0, 10);
        var log = ball.SceneObject.AddComponent<ReactionLog>();
        Run(engine, 3);

        Assert.Equal([":CollisionEnter:quad", ":CollisionExit:quad"], log.journal); // no stay: the touch ended in its first step
        Assert.Equal(2, log.enterContacts.Count); // one point from each triangle, not only from the one whose event came first
        Assert.True(log.enterContacts[0].Point.X > log.enterContacts[0].Point.Z, $"first {log.enterContacts[0].Point}"); // in the triangles' order
        Assert.True(log.enterContacts[1].Point.X < log.enterContacts[1].Point.Z, $"second {log.enterContacts[1].Point}");
    }
}
