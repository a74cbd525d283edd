using CupRacer.Control;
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
            var hops = new List<(HumanPlayer.Landing Expected, ObservationLine? Outcome)>();
            player.Predicted = (_, landing) => hops.Add((landing, null));
            new Conversation(line =>
            {
                var answer = player.Answer(line);
                if (ControlLines.KindOf(line) == ControlLines.Kind.Observation && hops.Count > 0 && hops[^1].Outcome == null)
                {
                    var o = ControlLines.Observation(line);
                    if (o.Has(RaceEvents.Landed) || o.Has(RaceEvents.Water) || o.Has(RaceEvents.Barrier) || o.ReachedEnd) hops[^1] = (hops[^1].Expected, o);
                }
                return answer;
            }).Run(new ControlOptions { Seed = seed, DataDir = dir, Recorded = r => replay = r });

            FailureReplay.Check(() => replay, $"map{map}-seed{seed}", () => JudgeTheEye(player, hops));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void JudgeTheEye(HumanPlayer player, List<(HumanPlayer.Landing Expected, ObservationLine? Outcome)> hops)
    {
        var seen = hops.Where(h => h.Outcome is { ReachedEnd: false }).ToList();
        Assert.True(seen.Count >= 3, $"only {seen.Count} hops to judge");
        var misses = new List<float>();
        foreach (var (expected, outcome) in seen)
        {
            var o = outcome!;
            string what = $"expected {expected}, came down at z {o.Z} with {o.Events}";
            switch (expected.Outcome)
            {
                case HumanPlayer.Outcome.Platform:
                    Assert.True(o.Has(RaceEvents.Landed) && !o.Has(RaceEvents.Barrier), what);
                    misses.Add(MathF.Abs(o.Z - expected.Z));
                    break;
                case HumanPlayer.Outcome.Gap:
                    // In the water, or just on a platform's front edge, which the model counts as a miss.
                    Assert.True(o.Has(RaceEvents.Water) || player.Course!.Platforms.Any(p =>
                        o.Z >= p.ZStart - HumanPlayer.EdgeMargin && o.Z <= p.ZStart + HumanPlayer.EdgeMargin), what);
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
    /// What a person would feel on each map: the human model over many noise seeds per map. The
    /// figures are printed for map design to read; only what holds for the maps as they stand is
    /// asserted. More seeds: CUPRACER_HUMAN_SEEDS=100.
    /// </summary>
    [Fact]
    [Trait("Category", "Long")]
    public void The_human_model_plays_every_map_and_the_table_is_printed()
    {
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("CUPRACER_HUMAN_SEEDS"), out int n) && n > 0 ? n : 24;
        var figures = MapFigures.Measure([1, 2, 3, 4, 5, 6, 7, 8], seeds, Math.Max(1, Environment.ProcessorCount / 2));

        output.WriteLine($"The human model, {seeds} noise seeds per map (reaction {HumanPlayer.ReactionMin}-{HumanPlayer.ReactionMax} s):");
        output.WriteLine(MapFigures.Table(figures));

        var first = figures[0];
        FailureReplay.Check(() => first.FirstLoss?.Replay, $"map1-seed{first.FirstLoss?.Seed}",
            () => Assert.True(first.WinRate > 0.5, $"the model should win map 1 most of the time:\n{MapFigures.Table(figures)}"));
    }
}
