using CupRacer.Tests.Window;

namespace CupRacer.Tests.Bot;

/// <summary>
/// A seeded race with the same taps plays the same in every process: traced by the race trace program
/// (tests/CupRacer.RaceTrace) in two processes, one fresh and one busy with other races before and beside it.
/// </summary>
[Trait("Category", "Long")]
public sealed class CrossProcessDeterminismTests
{
    static string TraceProgram
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "CupRacer.RaceTrace.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The race trace program is not built next to the tests", path);
            return path;
        }
    }

    /// <summary>What a trace printed: the taps it played (when it searched them) and one "second hash bodies" line per game second.</summary>
    sealed record Trace(string? Taps, List<string> Seconds)
    {
        public static async Task<Trace> Of(params string[] args)
        {
            var run = await DesktopProgram.RunAsync(args, timeout: TimeSpan.FromMinutes(3), dll: TraceProgram);
            Assert.True(run.ExitCode == 0, run.ToString());
            var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            string? taps = lines.Count > 0 && lines[0].StartsWith("taps ", StringComparison.Ordinal) ? lines[0][5..] : null;
            return new Trace(taps, taps == null ? lines : lines[1..]);
        }
    }

    [Theory]
    [InlineData("4:3")]
    [InlineData("4:5")]
    [InlineData("4:11")]
    [InlineData("4:3:rivals")]
    public async Task A_seeded_race_plays_alike_in_a_fresh_process_and_in_one_that_ran_other_races_first(string race)
    {
        // The busy process searches the taps as the level bot does (engines on many threads), plays two other
        // races to their end, and runs a third beside the traced one.
        var busy = await Trace.Of("--search", "--before", "2:7", "--before", "6:1:rivals", "--beside", "1:4", "--race", race);
        Assert.False(string.IsNullOrEmpty(busy.Taps), "the search found no taps");
        var fresh = await Trace.Of("--frames", busy.Taps!, "--race", race);

        // The trace covers a real race: many seconds, the racer's course and the finale's balls, bodies on the move.
        Assert.True(busy.Seconds.Count >= 15, $"only {busy.Seconds.Count} seconds traced");
        int bodies = int.Parse(busy.Seconds[^1].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(bodies >= 20, $"only {bodies} bodies at the end");
        Assert.True(busy.Seconds.Select(l => l.Split(' ')[1]).Distinct().Count() > busy.Seconds.Count / 2, "the poses hardly changed");

        int parted = Enumerable.Range(0, Math.Min(busy.Seconds.Count, fresh.Seconds.Count)).FirstOrDefault(i => busy.Seconds[i] != fresh.Seconds[i], -1);
        Assert.True(parted < 0, parted < 0 ? "" : $"the processes part at game second {parted + 1}: {busy.Seconds[parted]} against {fresh.Seconds[parted]}");
        Assert.Equal(busy.Seconds.Count, fresh.Seconds.Count);
    }
}
