using System.Globalization;
using CupRacer.Engine.Logging;
using Xunit.Abstractions;

namespace CupRacer.Tests.Reliability;

/// <summary>
/// Many levels in one run: no fault, no error line, and memory that stays put. The length comes from
/// CUPRACER_SOAK_LEVELS (20 in a normal test run; run it with 200 by hand).
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    public const string LevelsVariable = "CUPRACER_SOAK_LEVELS";
    const int DefaultLevels = 20, MeasureFrom = 10;

    static int Levels =>
        int.TryParse(Environment.GetEnvironmentVariable(LevelsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > MeasureFrom
            ? n : DefaultLevels;

    [Fact]
    [Trait("Category", "Long")]
    public void Level_after_level_runs_without_faults_and_keeps_its_memory()
    {
        int levels = Levels;
        using var run = new GameRun();
        using var engine = run.Start(seed: 1);
        using var capture = engine.Log.Capture();
        var player = new ScriptedPlayer(engine);
        long atStart = 0, atEnd = 0;
        int rootsAtFirst = -1, mostRoots = 0;

        player.PlayLevels(levels, played =>
        {
            // Measured where one level is gone and the next is built: nothing of a race is alive.
            player.WaitForNextLevel();
            // A splash of the last moments may still be playing out; it removes itself, so it is no pile-up.
            int roots = engine.Scene.Roots.Count(r => r.GetComponent<CupRacer.Engine.Effects.ParticleSystem>() == null);
            if (rootsAtFirst < 0) rootsAtFirst = roots;
            mostRoots = Math.Max(mostRoots, roots);
            if (played == MeasureFrom) atStart = SettledMemory();
            else if (played == levels) atEnd = SettledMemory();
        });

        var errors = capture.Messages(LogLevel.Error).ToList();
        output.WriteLine($"{levels} levels, {player.Wins} won, {player.StuckAfloat} restarted after floating without end; managed memory after level {MeasureFrom}: {atStart / 1024} KiB, after level {levels}: {atEnd / 1024} KiB ({(atEnd - atStart) / 1024:+#;-#;0} KiB)");
        Assert.True(errors.Count == 0, "errors: " + string.Join("\n", errors.Take(3)));
        Assert.Equal(0, engine.FaultCount);
        Assert.True(mostRoots == rootsAtFirst, $"objects pile up from level to level: {rootsAtFirst} scene roots at the first level, up to {mostRoots} later");
        Assert.True(player.Wins > levels / 2, $"the scripted player won only {player.Wins} of {levels}: the levels do not cycle through the maps");
        // What a leak of one level's objects would add per level dwarfs the collector's noise.
        long allowed = Math.Max(2L << 20, atStart / 10);
        Assert.True(atEnd - atStart < allowed, $"memory grew from {atStart / 1024} KiB to {atEnd / 1024} KiB over {levels - MeasureFrom} levels");
    }

    static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
