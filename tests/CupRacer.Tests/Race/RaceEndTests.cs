using System.Globalization;
using System.Numerics;
using CupRacer.Bot;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Bot;
using CupRacer.Tests.Replays;
using Xunit.Abstractions;

namespace CupRacer.Tests.Race;

/// <summary>
/// Every race reaches its result screen, however the player taps: steady or ragged, slow or mashing
/// far faster than a hop (a tap in the air relaunches the racer, so mashing climbs high).
/// </summary>
public sealed class RaceEndTests(ITestOutputHelper output)
{
    const int SchedulesPerMap = 40;

    /// <summary>Gaps between taps, in seconds.</summary>
    const float ShortestGap = 0.05f, LongestGap = 2.5f;

    /// <summary>The player taps for this long at most, and stops as soon as no tap can move the racer any more.</summary>
    const float MashFor = 120f;

    /// <summary>
    /// From the last tap to the result screen, at most: a fall from the highest climb past the
    /// finish (about 8 s), then the finale or floating until the racer drifts out of the water (about
    /// 5 s each), then the 1.5 s before the result, with room to spare.
    /// </summary>
    const float EndsWithin = 30f;

    /// <summary>A player's tapping: a pace, and how ragged it is around that pace.</summary>
    sealed record Tapping(int Index, float First, float Pace, float Ragged, TapSchedule Taps)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"schedule {Index}: first tap at {First:F2} s, every {Pace:F2} s, ragged by {Ragged:P0}");
    }

    static Tapping RandomTapping(int map, int index)
    {
        var random = new System.Random(map * 1000 + index);
        float first = 0.2f + random.NextSingle() * 1.5f;
        float pace = ShortestGap + random.NextSingle() * (LongestGap - ShortestGap);
        // A third of the players keep a steady pace (the fault was a steady one); the others vary theirs.
        float ragged = index % 3 == 0 ? 0f : random.NextSingle();
        var frames = new List<int>();
        for (float t = first; t < MashFor;)
        {
            frames.Add(HeadlessGame.Frames(t));
            float gap = pace * (1f + ragged * (random.NextSingle() - 0.5f) * 2f);
            t += Math.Clamp(gap, ShortestGap, LongestGap);
        }
        return new Tapping(index, first, pace, ragged, TapSchedule.Of(frames.ToArray()));
    }

    /// <summary>How one race went: its end, and the time from the last tap that could still move the racer to the result.</summary>
    readonly record struct Ending(Tapping Tapping, bool Settled, CharactorStatus Status, bool ReachedEnd, float AfterLastTap, float Highest, int Faults, string Where, PlayedRace Race)
    {
        public bool Fine => Settled && AfterLastTap <= EndsWithin && Status is CharactorStatus.Win_Pose or CharactorStatus.Died && Faults == 0;
    }

    static Ending Play(int map, Tapping tapping)
    {
        using var game = new HeadlessGame(tapping.Taps, seed: tapping.Index + 1, level: map);
        Assert.Equal("level" + map, game.Game.level!.Name);
        var run = game.Run;
        int next = 0, lastTap = -1;
        bool canKick = true;
        float highest = float.MinValue;
        int limit = HeadlessGame.Frames(MashFor + EndsWithin);
        while (run.Frame < limit && game.Game.gameStatus != GameStatus.SETTLE)
        {
            // Taps that reach the racer while it can still kick; once it cannot, the player's taps change nothing.
            while (next < tapping.Taps.Count && tapping.Taps[next] < run.Frame) next++;
            if (canKick && next < tapping.Taps.Count && tapping.Taps[next] == run.Frame) lastTap = run.Frame;
            run.Step();
            var racer = game.Racer;
            highest = MathF.Max(highest, racer.Transform.Position.Y);
            canKick &= racer.Status != CharactorStatus.Died && !racer.IsInWater && !racer.isReachEnd;
            // Tapping on, the racer stays in reach of the next tap: only a race that outlives its last tap is a fault.
            if (run.Frame - lastTap > HeadlessGame.Frames(EndsWithin)) break;
        }
        var r = game.Racer;
        return new Ending(tapping, game.Game.gameStatus == GameStatus.SETTLE, r.Status, r.isReachEnd,
            (run.Frame - lastTap) * HeadlessGame.FrameStep, highest, game.Engine.FaultCount,
            $"race {game.Game.gameStatus}, racer {r.Status} at {r.Transform.Position}, in the water {r.IsInWater}, past the finish {r.isReachEnd}", game.Played);
    }

    /// <summary>Where a racer is put, against the level's water: its far end, the start's side of it, its bottom, or high over its middle.</summary>
    public enum Spot { PastTheFarEndInTheSky, BehindTheStart, BelowTheBottom, HighOverTheCourse }

    [Fact]
    public void A_racer_resting_short_of_the_end_after_the_finish_still_gets_its_finale()
    {
        // What a tall stack does when it tips forward off its last landing into the finish line.
        using var game = new HeadlessGame(HeadlessGame.Every(1f, 1f, 1));
        game.RunFor(3f); // one hop: on the platform again by now
        game.Racer.isReachEnd = true;

        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 10f),
            $"race {game.Game.gameStatus}, racer {game.Racer.Status} at {game.Racer.Transform.Position}");
        Assert.True(game.Run.Hud!.isPass);
    }

    [Theory]
    [InlineData(Spot.PastTheFarEndInTheSky, true)]
    [InlineData(Spot.BehindTheStart, true)]
    [InlineData(Spot.BelowTheBottom, true)]
    [InlineData(Spot.HighOverTheCourse, false)] // the sky over the water is part of the race
    public void A_racer_that_leaves_the_level_dies_as_if_it_had_left_the_water(Spot spot, bool dies)
    {
        using var game = new HeadlessGame(HeadlessGame.Every(1f, 1f, 1));
        game.RunFor(1.5f);
        var water = game.Game.waterBounds;
        Assert.True(game.Game.hasWaterBounds);
        float middle = water.center.Z;
        game.Racer.Transform.Position = spot switch
        {
            Spot.PastTheFarEndInTheSky => new Vector3(0f, 40f, water.max.Z + 1f),
            Spot.BehindTheStart => new Vector3(0f, 3f, water.min.Z - 1f),
            Spot.BelowTheBottom => new Vector3(0f, water.min.Y - 1f, middle),
            _ => new Vector3(0f, 300f, middle),
        };
        game.RunFor(0.1f);

        Assert.Equal(dies, game.Racer.Status == CharactorStatus.Died);
        if (!dies) return;
        Assert.True(game.Racer.Body.IsKinematic, "it stays where it died instead of falling on");
        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 2f), "the result screen came");
        Assert.False(game.Run.Hud!.isPass);
    }

    [Theory]
    [Trait("Category", "Long")]
    [MemberData(nameof(EveryMap.Numbers), MemberType = typeof(EveryMap))]
    public void Any_tapping_ends_in_a_win_or_a_death_soon_after_the_last_tap(int map)
    {
        var endings = new Ending[SchedulesPerMap];
        Parallel.For(0, SchedulesPerMap, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => endings[i] = Play(map, RandomTapping(map, i)));

        var unfinished = endings.Where(e => !e.Settled || e.AfterLastTap > EndsWithin).ToList();
        var failing = endings.FirstOrDefault(e => !e.Fine);
        FailureReplay.Check(() => failing.Race?.ToReplay(), $"map{map}-schedule{failing.Tapping?.Index}", () =>
        {
            Assert.True(unfinished.Count == 0, $"map {map}: {unfinished.Count} of {SchedulesPerMap} races did not reach the result screen within {EndsWithin} s of the last tap:\n"
                + string.Join("\n", unfinished.Select(e => $"{e.Tapping}: {e.Where}")));
            // A race ends with the racer out of it: through (the finale's pose, or dead after the finish line) or dead.
            Assert.All(endings, e => Assert.True(e.Status is CharactorStatus.Win_Pose or CharactorStatus.Died, $"{e.Tapping}: {e.Where}"));
            Assert.All(endings, e => Assert.True(e.Faults == 0, $"{e.Tapping}: {e.Faults} faults in the game's code"));
        });
        int wins = endings.Count(e => e.ReachedEnd);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"map {map}: {wins} through the finish, {SchedulesPerMap - wins} lost; result at most {endings.Max(e => e.AfterLastTap):F1} s after the last tap; highest climb {endings.Max(e => e.Highest):F0}"));
    }
}
