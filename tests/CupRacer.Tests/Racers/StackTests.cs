using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using CupRacer.Racers;

namespace CupRacer.Tests.Racers;

public sealed class StackTests : IDisposable
{
    readonly StackFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The racer comes down on a cup standing below it. The contact lies <paramref name="aboveRim"/>
    /// over the cup's rim unless <paramref name="aboveBase"/> puts it that far over the racer's base.
    /// </summary>
    [Theory]
    [InlineData("right in", 0f, 0f, true, 0.2f, null, false, true)]
    [InlineData("0.75 apart in depth", 0.75f, 0f, true, 0.2f, null, false, true)]
    [InlineData("tilted 24 degrees", 0f, 24f, true, 0.2f, null, false, true)]
    [InlineData("moving up", 0f, 0f, false, 0.2f, null, false, false)]
    [InlineData("tilted 26 degrees", 0f, 26f, true, 0.2f, null, false, false)]
    [InlineData("0.8 apart in depth", 0.8f, 0f, true, 0.2f, null, false, false)]
    [InlineData("contact below the rim", 0f, 0f, true, -0.05f, null, false, false)]
    [InlineData("contact above the racer's base", 0f, 0f, true, 0f, 0.05f, false, false)]
    [InlineData("a cup already dropped", 0f, 0f, true, 0.2f, null, true, false)]
    public void Landing_on_a_cup_prepares_it_only_the_right_way_and_knocks_it_loose_otherwise(
        string landing, float depthOffset, float tilt, bool comingDown, float aboveRim, float? aboveBase, bool discarded, bool prepared)
    {
        var cup = fx.NewCup(StackFixture.RacerAt - new Vector3(0f, 1.5f, depthOffset));
        cup.isCanDiscard = discarded;
        fx.Racer.Transform.EulerAngles = new Vector3(tilt, 0f, 0f);
        float y = aboveBase is { } b ? fx.Racer.Bottom.Position.Y + b : cup.CupUpNode.Transform.Position.Y + aboveRim;

        fx.Touch(cup.GetComponent<MeshCollider>()!, new Vector3(0f, y, cup.Transform.Position.Z), comingDown);

        var bottomCollider = cup.CupBottomNode.GetComponent<MeshCollider>()!;
        var body = cup.GetComponent<Rigidbody>()!;
        if (prepared)
        {
            Assert.True(cup.isCanEat, landing);
            Assert.True(bottomCollider.Enabled, "the cup's bottom is ready to take the racer in");
            Assert.False(cup.GetComponent<MeshCollider>()!.Enabled);
            Assert.False(cup.isUnlockConstraint);
            Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        }
        else
        {
            Assert.False(cup.isCanEat, landing);
            Assert.False(bottomCollider.Enabled);
            Assert.True(cup.isUnlockConstraint, "the cup is knocked loose");
            Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        }
    }

    /// <summary>A racer comes down right into a cup of some racer's lane: only its own lane's cup is taken in.</summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 1, false)]
    public void A_racer_takes_in_only_the_cups_of_its_own_lane(int racer, int lane, bool prepared)
    {
        fx.Racer.id = racer;
        var cup = fx.NewCup(StackFixture.RacerAt - new Vector3(0f, 1.5f, 0f));
        cup.lane = lane;

        fx.Touch(cup.GetComponent<MeshCollider>()!, cup.CupUpNode.Transform.Position + new Vector3(0f, 0.2f, 0f));

        Assert.Equal(prepared, cup.isCanEat);
        Assert.Equal(prepared, cup.CupBottomNode.GetComponent<MeshCollider>()!.Enabled);
        Assert.Equal(!prepared, cup.isUnlockConstraint); // another lane's cup is only bumped
    }

    [Fact]
    public void Collected_cups_go_to_the_bottom_of_the_stack_with_a_hint_of_one_at_their_slot()
    {
        var slotsAtHint = new List<Matrix4x4>();
        EventManager.Instance!.On(CTEventType.HINT_NUMBER, _ => slotsAtHint.Add(fx.CupsNode.LocalToWorldMatrix));

        var first = fx.Collect();
        var second = fx.Collect();

        Assert.Equal([first.SceneObject, second.SceneObject], fx.Racer.CollectedCups);
        Assert.Equal(new Vector3(0f, -0.15f, 0f), first.Transform.LocalPosition, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0f, -0.30f, 0f), second.Transform.LocalPosition, new Vector3Comparer(1e-4f));
        Assert.Equal([1, 1], fx.Game.Hints.ConvertAll(h => h.Number));
        // Each hint stands where its cup settled in the stack, as the stack was placed at that moment.
        Assert.Equal(Vector3.Transform(first.Transform.LocalPosition, slotsAtHint[0]), fx.Game.Hints[0].Position, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.Transform(second.Transform.LocalPosition, slotsAtHint[1]), fx.Game.Hints[1].Position, new Vector3Comparer(1e-4f));
        Assert.Equal(2, fx.Vibration.Count);
    }

    [Fact]
    public void A_barrier_with_one_cup_only_flashes_the_stack_and_vibrates()
    {
        var cup = fx.Collect();
        int vibrations = fx.Vibration.Count;
        var paper = LookOf(cup);
        var flash = fx.Game.Engine.Resources!.Load<Material>("Materials/cupmat2")!.Color;

        fx.Touch(StackFixture.Barrier(), StackFixture.RacerAt);
        fx.Game.Run.Step();

        Assert.Equal(vibrations + 1, fx.Vibration.Count);
        Assert.Equal([cup.SceneObject], fx.Racer.CollectedCups);
        Assert.Same(fx.CupsNode, cup.Transform.Parent);
        Assert.Equal(flash, LookOf(cup));
        Assert.Equal(flash, LookOf(fx.OwnCup));
        fx.Game.RunFor(0.3f);
        Assert.Equal(paper, LookOf(cup));
    }

    [Fact]
    public void A_barrier_with_three_cups_drops_the_newest_two_and_keeps_the_oldest()
    {
        var oldest = fx.Collect();
        var middle = fx.Collect();
        var newest = fx.Collect();

        fx.Touch(StackFixture.Barrier(), StackFixture.RacerAt);
        fx.Game.Run.Step();

        Assert.Equal([oldest.SceneObject], fx.Racer.CollectedCups);
        Assert.Same(fx.CupsNode, oldest.Transform.Parent);
        foreach (var dropped in new[] { middle, newest })
        {
            Assert.True(dropped.isCanDiscard);
            Assert.Null(dropped.Transform.Parent);
            var collider = dropped.GetComponent<MeshCollider>()!;
            Assert.True(collider.Enabled && collider.Convex);
            Assert.NotNull(dropped.GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void Cups_dropped_at_a_barrier_go_with_the_level_when_it_is_played_again()
    {
        for (int i = 0; i < 3; i++) fx.Collect();
        fx.Touch(StackFixture.Barrier(), StackFixture.RacerAt);
        fx.Game.Run.Step();
        var dropped = LooseCups();
        Assert.Equal(2, dropped.Count);
        Assert.All(dropped, c => Assert.Contains(c.SceneObject, fx.Game.Game.cups)); // the reset's to destroy

        fx.Game.Game.EnterLevel(); // the retry button
        fx.Game.RunFor(0.5f);

        Assert.All(dropped, c => Assert.False(c.IsAlive(), "a dropped cup outlived its level"));
        Assert.Empty(LooseCups());
    }

    [Fact]
    public void A_cup_left_from_an_earlier_race_follows_the_new_racer_and_is_cleared_once_far_behind_it()
    {
        // Nothing lists this cup for the reset; it found the racer of its own race on its first frame.
        var stray = fx.NewCup(StackFixture.RacerAt);

        fx.Game.Game.EnterLevel();
        fx.Game.Run.Step();
        fx.Game.RunFor(0.1f);

        // The new racer starts 20 ahead of it: the cup finds it and clears itself as any cup left behind.
        Assert.True(fx.Racer.Transform.Position.Z - StackFixture.RacerAt.Z > Cup.KeepBehind);
        Assert.False(stray.IsAlive(), "the cup kept looking at the destroyed racer");
    }

    /// <summary>Cups standing free at the scene root: neither on the course nor in a stack.</summary>
    List<Cup> LooseCups() => fx.Game.Engine.Scene.FindObjectsOfType<Cup>().Where(c => c.Transform.Parent == null).ToList();

    /// <summary>The racer with <paramref name="n"/> − 1 collected cups reaches the end: its own cup goes to the given slot.</summary>
    [Theory]
    [InlineData(1, 0f, 0, 1)]
    [InlineData(3, 0f, 1, 2)]
    [InlineData(4, -0.425f, 1, 2)]
    [InlineData(6, 0f, 2, 3)]
    public void The_finale_lays_the_stack_out_as_a_triangle_newest_cup_first_own_cup_last(int n, float ownX, int ownRowsBack, int ownRow)
    {
        var collected = new List<Cup>();
        for (int i = 1; i < n; i++) collected.Add(fx.Collect());
        var own = fx.OwnCup;

        fx.Racer.ShowCups();
        fx.Game.RunFor(0.07f * n + 0.2f);

        Assert.Equal(n, DataManager.cupTotal);
        var game = fx.Game.Game;
        float y = game.end_pos.Y + 2f, z0 = game.circlePlat_pos.Z - 2f;
        Assert.Equal(new Vector3(ownX, y, z0 + 0.85f * ownRowsBack), own.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(ownRow, own.row);
        // Row by row from the widest, each from its first slot: the newest collected cup first.
        collected.Reverse();
        var slots = Slots(n, y, z0);
        for (int i = 0; i < collected.Count; i++)
        {
            Assert.Equal(slots[i].Position, collected[i].Transform.Position, new Vector3Comparer(1e-3f));
            Assert.Equal(slots[i].Row, collected[i].row);
            Assert.True(collected[i].isCanDiscard);
            var collider = collected[i].GetComponent<MeshCollider>()!;
            Assert.True(collider.Enabled && !collider.Convex && !collider.IsTrigger, "balls can drop into a laid-out cup");
        }
        Assert.Empty(fx.Racer.CollectedCups);
        Assert.Equal(n, game.cups.Count);
    }

    /// <summary>Rows of k, k − 1, ... slots, 0.85 apart, centred on X = 0, the widest at the front.</summary>
    static List<(Vector3 Position, int Row)> Slots(int n, float y, float z0)
    {
        int k = 1;
        while (k * (k + 1) / 2 < n) k++;
        var slots = new List<(Vector3, int)>();
        for (int row = 1; row <= k; row++)
        {
            int m = k - row + 1;
            for (int j = 0; j < m && slots.Count < n; j++)
                slots.Add((new Vector3(0.85f * (j - (m - 1) / 2f), y, z0 + 0.85f * (row - 1)), row));
        }
        return slots;
    }

    /// <summary>The cups start their flight to the table one step apart; from 40 cups the step shrinks so the last starts by 1.98 s.</summary>
    [Theory]
    [InlineData(39, 0.05f)]
    [InlineData(40, 1.98f / 40f)]
    public void The_last_cup_starts_for_the_table_after_the_step_times_its_place(int n, float step)
    {
        Cup newest = null!;
        for (int i = 1; i < n; i++) newest = fx.Collect();

        fx.Racer.ShowCups();
        var before = newest.Transform.Position;
        var engine = fx.Game.Engine;
        float start = engine.Time.FrameTime;
        const float frame = 0.001f;
        while (newest.Transform.Position == before && engine.Time.FrameTime - start < 2.5f) engine.Step(frame);

        // It is the last of the n cups to go: after step × (n − 1), within a frame.
        Assert.InRange(engine.Time.FrameTime - start, step * (n - 1), step * (n - 1) + 2 * frame);
    }

    static Color LookOf(Cup cup) => cup.GetComponent<MeshRenderer>()!.Material!.Color;

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
