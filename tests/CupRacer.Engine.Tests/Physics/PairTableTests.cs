/*
 * Exercises PairTable directly, without stepping the engine, so pairs change only through the
 * calls made here. The table finds each collider's pair list through PairsOf, which lets the tests
 * inspect both the table and those lists. Covered are the delayed reuse of removed pairs,
 * snapshots that outlast changes to the table, and removal of a collider's pairs. Every snapshot
 * is closed with EndSnapshot before another is taken.
 */
using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class PairTableTests
{
    /// <summary>Each collider's pairs are kept here, away from the lists the engine's own trackers use.</summary>
    readonly Dictionary<Collider, List<TriggerPair>> listsOf = new();

    PairTable<TriggerPair> Table() => new(PairsOf);

    /// <summary>
    /// Creates the list on first request and stores it, so later calls for the same collider get
    /// the same instance and see what the table wrote to it.
    /// </summary>
    List<TriggerPair> PairsOf(Collider c) => listsOf.TryGetValue(c, out var list) ? list : listsOf[c] = new();

    static Collider[] Colliders(int count) =>
        Enumerable.Range(0, count).Select(i => (Collider)StaticBox("c" + i, new Vector3(i * 3, 0, 0), Vector3.One)).ToArray();

    [Fact]
    public void A_removed_pair_is_reused_only_after_recycling_and_starts_afresh()
    {
        using var engine = new Engine(1);
        var c = Colliders(3);
        var table = Table();
        var first = table.Add(c[0], c[1], 1);
        // Sets both flags so that the later check on the reused pair proves they were cleared.
        first.Entered = first.Asleep = true;
        Assert.True(table.Remove(first));
        Assert.False(table.Remove(first));
        Assert.False(first.Alive);
        Assert.Empty(PairsOf(c[0]));
        Assert.Empty(PairsOf(c[1]));
        Assert.False(table.TryGet(1, out _));

        // A dispatch may still be delivering the removed pair: until the recycle it keeps its colliders.
        var second = table.Add(c[0], c[2], 2);
        Assert.NotSame(first, second);
        Assert.Same(c[1], first.Other);

        table.Recycle();
        // Only now may the removed object come back, with new colliders, a new key and cleared
        // flags.
        var third = table.Add(c[1], c[2], 3);
        Assert.Same(first, third);
        Assert.True(third.Alive);
        Assert.False(third.Entered || third.Asleep);
        Assert.Same(c[1], third.Trigger);
        Assert.Same(c[2], third.Other);
        Assert.True(table.TryGet(3, out var found) && found == third);
    }

    [Fact]
    public void A_snapshot_is_in_key_order_when_asked_and_otherwise_in_the_order_removals_left()
    {
        using var engine = new Engine(1);
        var c = Colliders(5);
        var table = Table();
        var pairs = new[] { table.Add(c[0], c[1], 40), table.Add(c[0], c[2], 10), table.Add(c[1], c[2], 30), table.Add(c[3], c[4], 20) };
        table.Remove(pairs[0]); // the last one moves into its place

        // Keys were added as 40, 10, 30, 20. Removing 40 puts 20 in the first slot, which gives
        // 20, 10, 30.
        Assert.Equal([20L, 10, 30], table.Snapshot(inKeyOrder: false).Select(p => p.Key));
        table.EndSnapshot();
        var sorted = table.Snapshot(inKeyOrder: true);
        Assert.Equal([10L, 20, 30], sorted.Select(p => p.Key));
        // The snapshot stands while the table changes under a dispatch.
        table.Remove(sorted[1]);
        // The pair with key 20 is gone from the table but still counted here; the next snapshot
        // shows 10 and 30.
        Assert.Equal(3, sorted.Count);
        table.EndSnapshot();
        Assert.Equal([10L, 30], table.Snapshot(inKeyOrder: true).Select(p => p.Key));
        table.EndSnapshot();
    }

    [Fact]
    public void Removing_a_collider_takes_every_pair_it_is_in_and_no_other()
    {
        using var engine = new Engine(1);
        var c = Colliders(4);
        var table = Table();
        table.Add(c[0], c[1], 1);
        table.Add(c[2], c[0], 2);
        var kept = table.Add(c[2], c[3], 3);
        table.Add(c[0], c[3], 4);

        // The collider is the first of its pair under keys 1 and 4 but the second under key 2, so
        // both roles must be searched.
        table.RemoveAll(c[0]);

        Assert.Empty(PairsOf(c[0]));
        Assert.Empty(PairsOf(c[1]));
        Assert.Equal([kept], PairsOf(c[2]));
        Assert.Equal([kept], PairsOf(c[3]));
        Assert.Equal([kept], table.Snapshot(inKeyOrder: false));
        table.EndSnapshot();
    }
}
