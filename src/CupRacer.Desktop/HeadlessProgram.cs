using System.Diagnostics;
using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Core;
using CupRacer.Desktop.Reliability;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Resources;
using CupRacer.Race;

namespace CupRacer.Desktop;

/// <summary>
/// The program without a window: the same game on the headless renderer, stepped at a fixed frame
/// time as fast as it goes. With --autoplay the level bot plays the stored levels one after another
/// and prints one JSON line per level; a level it loses ends the run with exit code 1 (playing it
/// again would repeat the same run). It keeps the window's promises: a missing or broken essential
/// asset is named on stderr with exit code 1 before any level runs, and so is a level that cannot be
/// built or progress that could not be stored when it happens. Player data the bot cannot read is
/// named with the usage and exit code 2, like a bad flag.
/// </summary>
public static class HeadlessProgram
{
    public const float FrameStep = 1f / 60f;

    public static int Run(CommandLine options, TextWriter output, TextWriter errors, TextReader? input = null)
    {
        var seed = RunSeed.Choose(options.Seed);
        try
        {
            var assets = GameSetup.CreateResources(options.AssetsDir, new Log());
            if (EssentialAssets.FindProblem(assets) is { } missing) return Fail(errors, missing.ToString());
            if (options.Control) return Control(options, seed, input ?? Console.In, output, errors);
            return options.Autoplay ? Autoplay(options, seed, output, errors) : Frames(options, seed, output, errors);
        }
        catch (LevelBuildException e)
        {
            return Fail(errors, e.Message);
        }
        catch (PlayerDataException e)
        {
            errors.WriteLine("CupRacer: " + e.Message);
            errors.WriteLine();
            errors.WriteLine(CommandLine.Usage);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or ResourceException)
        {
            return Fail(errors, e.Message);
        }
    }

    static int Frames(CommandLine options, RunSeed seed, TextWriter output, TextWriter errors)
    {
        using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = options.DataDir, AssetsRoot = options.AssetsDir, Seed = seed.Value });
        engine.Log.Info($"CupRacer starting headless, {seed}, data folder '{Path.GetDirectoryName(engine.Settings!.FilePath)}'");
        if (seed.FromClock) output.WriteLine("CupRacer: " + seed);
        using var faults = FatalFaults.Watch(engine);
        GameSetup.LoadStartScene(engine);
        for (int i = 0; i < options.Frames && !engine.HasQuit && faults.Fatal == null; i++) engine.Step(FrameStep);
        return faults.Fatal is { } fatal ? Fail(errors, fatal.ToString()) : 0;
    }

    /// <summary>
    /// A player outside plays in lockstep over <paramref name="input"/> and <paramref name="output"/>;
    /// the seed goes in each result line, as the bot's does, for the protocol owns standard output.
    /// </summary>
    static int Control(CommandLine options, RunSeed seed, TextReader input, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        var driver = new LockstepDriver(new ControlOptions
        {
            Seed = seed.Value,
            DataDir = options.DataDir,
            AssetsRoot = options.AssetsDir,
            Levels = options.Levels,
            WallClock = () => clock.ElapsedMilliseconds,
        }, input, output, errors);
        return driver.Run();
    }

    static int Autoplay(CommandLine options, RunSeed seed, TextWriter output, TextWriter errors)
    {
        var bot = new LevelBot(new BotOptions
        {
            Seed = seed.Value,
            DataDir = options.DataDir,
            AssetsRoot = options.AssetsDir,
            FrameStep = FrameStep,
        });
        for (int i = 0; i < options.Levels; i++)
        {
            // Real time is the program's business: the game and the bot only see the game clock.
            var clock = Stopwatch.StartNew();
            var report = bot.PlayNextLevel();
            // A level whose result is only in memory is not reported as played: the next run would not find it.
            if (report.StoreError is { } unsaved)
                return Fail(errors, $"the progress of level {report.Level} could not be stored: {unsaved}");
            output.WriteLine(report.ToJson(clock.ElapsedMilliseconds, seed.Value));
            output.Flush();
            if (!report.Won) return 1;
        }
        return 0;
    }

    static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("CupRacer: " + message);
        return 1;
    }
}
