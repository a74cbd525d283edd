using CupRacer.Control;
using CupRacer.Race;
using CupRacer.Replays;
using CupRacer.Tests.Replays;
using Xunit.Abstractions;

namespace CupRacer.Tests.Control;

public sealed class HumanPlayerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The model's eye: a hop it sees coming down on a platform comes down there, about where it
    /// expected, and one it sees going into a gap ends in the water. It only looks here, never taps
    /// in the air, so every hop runs its course.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    public void The_model_foresees_where_a_hop_comes_down(int map, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("cupracer-eye-").FullName;
        try
        {
            HumanPlayer.StoreLevel(dir, map);
            var player = new HumanPlayer(seed, 10_000) { TapsInTheAir = false };
            Replay? replay = null;
            var hops = new List<(HumanPlayer.Landing Expected, ObservationLine? Outcome, bool InCup)>();
            player.Predicted = (_, landing) => hops.Add((landing, null, false));
            Conversation.Play(line =>
            {
                var answer = player.Answer(line);
                if (ControlLines.KindOf(line) == ControlLines.Kind.Observation && hops.Count > 0 && hops[^1].Outcome == null)
                {
                    var o = ControlLines.Observation(line);
                    // The model does not look at cups: a hop that drops into one stops at its rim, a little short.
                    if (o.Has(RaceEvents.Collected)) hops[^1] = hops[^1] with { InCup = true };
                    if (o.Has(RaceEvents.Landed) || o.Has(RaceEvents.Water) || o.Has(RaceEvents.Barrier) || o.ReachedEnd) hops[^1] = hops[^1] with { Outcome = o };
                }
                return answer;
            }, new ControlOptions { Seed = seed, DataDir = dir, Recorded = r => replay = r });

            FailureReplay.Check(() => replay, $"map{map}-seed{seed}", () => JudgeTheEye(player, hops));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void JudgeTheEye(HumanPlayer player, List<(HumanPlayer.Landing Expected, ObservationLine? Outcome, bool InCup)> hops)
    {
        var seen = hops.Where(h => h.Outcome is { ReachedEnd: false }).ToList();
        Assert.True(seen.Count >= 3, $"only {seen.Count} hops to judge");
        var misses = new List<float>();
        // A racer short of a platform touches its front edge with the rim of its mouth.
        float reach = Cfg.cup_mouth_diameter / 2f + HumanPlayer.EdgeMargin;
        foreach (var (expected, outcome, inCup) in seen)
        {
            var o = outcome!;
            string what = $"expected {expected}, came down at z {o.Z} with {o.Events}";
            switch (expected.Outcome)
            {
                case HumanPlayer.Outcome.Platform:
                    Assert.True(o.Has(RaceEvents.Landed) && !o.Has(RaceEvents.Barrier), what);
                    if (!inCup) misses.Add(MathF.Abs(o.Z - expected.Z));
                    break;
                case HumanPlayer.Outcome.Gap:
                    // In the water, or against or just on a platform's front edge, which the model counts as a miss.
                    Assert.True(o.Has(RaceEvents.Water) || player.Course!.Platforms.Any(p =>
                        o.Z >= p.ZStart - reach && o.Z <= p.ZStart + HumanPlayer.EdgeMargin), what);
                    break;
                case HumanPlayer.Outcome.Barrier:
                    Assert.True(o.Has(RaceEvents.Barrier), what);
                    break;
            }
        }
        // A hop off a platform's very edge can catch the edge and fall short; most come down where foreseen.
        misses.Sort();
        Assert.True(misses.Count == 0 || misses[misses.Count / 2] < 0.2f, $"landings missed the foreseen place by {string.Join(", ", misses)}");
    }

    /// <summary>
    /// What a person would feel on each map, as the maps are made for it: the human model over many
    /// noise seeds per map (20 here, CUPRACER_HUMAN_SEEDS=60 for the figures the maps were tuned to,
    /// printed as a table). The first maps are won nearly always and the last about half the time,
    /// harder step by step; a steady hopper keeps most cups early and a fair share late; and the
    /// finale's toss lands some balls, not all. Under 50 seeds a map's rate moves by 5 points a
    /// seed, so the bounds that compare rates get that much slack.
    /// </summary>
    [Fact]
    [Trait("Category", "Long")]
    public void Each_map_is_a_little_harder_than_the_last_and_all_reward_a_steady_hopper()
    {
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("CUPRACER_HUMAN_SEEDS"), out int n) && n > 0 ? n : 20;
        int[] maps = [1, 2, 3, 4, 5, 6, 7, 8];
        var figures = MapFigures.Measure(maps, seeds, Math.Max(1, Environment.ProcessorCount / 2));
        string table = MapFigures.Table(figures);
        output.WriteLine($"The human model, {seeds} noise seeds per map (reaction {HumanPlayer.ReactionMin}-{HumanPlayer.ReactionMax} s):");
        output.WriteLine(table);

        double slack = seeds >= 50 ? 0 : 0.05;
        var won = figures.ToDictionary(f => f.Map, f => f.WinRate);
        Assert.All(figures, f => Assert.True(f.Capped.Length == 0, $"map {f.Map}: races that never ended\n{table}"));
        Assert.True(won[1] >= 0.9 && won[2] >= 0.9, $"maps 1 and 2 are won nine times in ten\n{table}");
        Assert.True(won[8] >= 0.4 - slack, $"map 8 is won at least two times in five\n{table}");
        Assert.True(won[1] - won[8] >= 0.3, $"map 8 is clearly harder than map 1\n{table}");
        for (int m = 2; m <= 8; m++)
            Assert.True(won[m] - won[m - 1] <= 0.1 + slack, $"map {m} is no easier than map {m - 1}, within 10 points\n{table}");
        Assert.All(figures.Where(f => f.Map <= 3), f => Assert.True(f.CupsKeptShare >= 0.6, $"map {f.Map}: a steady hopper keeps most of the cups\n{table}"));
        Assert.All(figures.Where(f => f.Map >= 6), f => Assert.True(f.CupsKeptShare >= 0.3, $"map {f.Map}: a fair share of the cups is kept\n{table}"));
        Assert.All(figures, f => Assert.True(f.BallsShare is >= 0.2 and <= 0.6, $"map {f.Map}: some balls land in cups, not all\n{table}"));
    }
}
