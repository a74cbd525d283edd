using CupRacer.Bench.Harness;
using CupRacer.Bot;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 8: the level bot's proof of the first eight levels (what the map proof test runs: seed 1,
/// the bot's own options), as game seconds of all its runs, the candidate runs of its searches and
/// the real plays, per wall second; with the bytes it allocated and the full collections it caused.
/// The runs go on as many threads as the bot takes, so the figure grows with the machine's cores.
/// </summary>
static class BotProofFigure
{
    const int Levels = 8;
    /// <summary>What the proof ran at before the engines shared their decoded assets and buoyancy cast its rays exactly (15 cores).</summary>
    const double Before = 1070;
    const double Target = 5 * Before;

    public static void Run(ResultTable table, TextWriter log)
    {
        var dataDir = Directory.CreateTempSubdirectory("cupracer-bench-bot-").FullName;
        try
        {
            var options = new BotOptions { Seed = 1, DataDir = dataDir, FrameStep = 1f / 60f };
            var bot = new LevelBot(options);
            double gameSeconds = 0;
            int won = 0;
            long runs = 0;
            GC.Collect();
            long bytesBefore = GC.GetTotalAllocatedBytes(precise: true);
            int fullBefore = GC.CollectionCount(2);
            var pausedBefore = GC.GetTotalPauseDuration();
            var cpuBefore = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            long start = Clock.Now;
            for (int level = 0; level < Levels; level++)
            {
                var levelOptions = bot.ForStoredLevel();
                var search = bot.Search(levelOptions);
                var report = bot.Play(levelOptions, search.Schedule);
                gameSeconds += search.FramesRun * options.FrameStep + report.SimSeconds;
                runs += search.Evaluations + 1;
                if (report.Won) won++;
            }
            double wall = Clock.Seconds(Clock.Now - start);
            double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - bytesBefore;
            int full = GC.CollectionCount(2) - fullBefore;
            double paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalSeconds;
            double speed = gameSeconds / wall;
            log.WriteLine($"  bot proof: {won} of {Levels} levels won in {Format.Number(wall)} s, {runs} runs, {Format.Number(gameSeconds, "0")} game seconds, " +
                $"{Format.Times(speed)} real time on {options.Parallelism} threads, {Format.Times(gameSeconds / cpu)} per processor second; {bytes / 1e9:0.00} GB allocated, {full} full collections, {Format.Number(paused)} s with every thread stopped for the collector");
            table.Add(new Result("8 bot's 8-level proof, game s of all runs per wall s", Format.Times(speed), Format.Times(speed / Before) + " before",
                $"≥ {Format.Times(Target)}", speed >= Target && won == Levels));
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
