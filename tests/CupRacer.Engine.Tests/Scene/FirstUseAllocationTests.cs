using System.Numerics;
using CupRacer.Engine.Effects;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.Scene;

/// <summary>Work a level does mid-race for the first time: it must not allocate then either.</summary>
[Collection(RunsAlone.Name)]
public sealed class FirstUseAllocationTests
{
    /// <summary>
    /// Eight cups are built up front: two are destroyed to warm the path and the other six are
    /// measured, so building them does not count.
    /// </summary>
    [Fact]
    public void Destroying_objects_with_children_allocates_nothing_once_one_has_been_destroyed()
    {
        using var engine = new Engine();
        var cups = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            var cup = new SceneObject("cup " + i);
            cup.AddComponent<TrailRenderer>();
            new SceneObject("band").Transform.SetParent(cup.Transform, false);
            cups.Add(cup);
        }
        for (int i = 0; i < 2; i++)
        {
            engine.Destroy(cups[i]);
            // Destroy only queues the object; it is the end of this step that removes it, so both
            // calls belong in the warm-up and in the measured loop.
            engine.Step(1f / 60f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < cups.Count; i++)
        {
            engine.Destroy(cups[i]);
            engine.Step(1f / 60f);
        }
        // Read before the assertions, whose own allocations would otherwise be counted. The
        // counter covers the current thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(cups, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void A_new_trail_lays_its_first_points_and_a_new_label_its_first_line_without_allocating()
    {
        using var engine = new Engine();
        var metrics = new FixedWidthFontMetrics();
        // Warm the paths once, on other objects.
        var warm = new SceneObject("warm");
        warm.AddComponent<TrailRenderer>().AddPosition(Vector3.One);
        var warmLabel = warm.AddComponent<TextLabel3D>();
        warmLabel.Text = "+1";
        _ = warmLabel.GetLines(metrics);
        for (int i = 0; i < 3; i++) engine.Step(1f / 60f);

        // New objects, so their first points and first line are laid inside the measured span,
        // while creating them and setting the text stay outside it.
        var racer = new SceneObject("racer");
        var trail = racer.AddComponent<TrailRenderer>();
        var label = new SceneObject("hint").AddComponent<TextLabel3D>();
        label.Text = "+2";
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(1f / 60f);
        racer.Transform.Position = new Vector3(0f, 0f, 3f);
        engine.Step(1f / 60f);
        var lines = label.GetLines(metrics);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two steps at two positions, the start and 3 units along z, leave two points and show
        // that the measured steps did real work.
        Assert.Equal(2, trail.PointCount);
        Assert.Single(lines);
    }
}
