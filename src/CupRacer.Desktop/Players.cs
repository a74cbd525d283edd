using System.Diagnostics;
using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Core;
using CupRacer.Desktop.Reliability;
using CupRacer.Desktop.Window;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Resources;
using CupRacer.Race;
using CupRacer.Replays;

namespace CupRacer.Desktop;

/// <summary>
/// Who plays when no person does: the level bot (--autoplay), a player outside over standard input
/// and output (--control stdio), a replay (--replay FILE). Each plays headless, or drawn in the
/// window when that is its frame pacer; the frames and taps are the same either way, and so are the
/// result lines. The bot and the outside player save every level they play to its result in the
/// data folder's replays (<see cref="ReplayFolder"/>).
/// </summary>
/// <remarks>
/// A missing or broken essential asset is named on stderr with exit code 1 before any level runs,
/// and so is a level that cannot be built or progress that could not be stored when it happens.
/// Player data the bot cannot read is named with the usage and exit code 2, like a bad flag, and so
/// is a replay file that cannot be played.
/// </remarks>
public static class Players
{
    /// <summary>Exit code of a replay that came to another result than it recorded.</summary>
    public const int ExitReplayDiffers = 1;

    public static int Run(CommandLine options, TextWriter output, TextWriter errors, TextReader input, IFramePacer pacer) =>
        Guarded(options, errors, () =>
        {
            if (options.ReplayPath != null) return Replay(options, output, errors, pacer);
            var seed = RunSeed.Choose(options.Seed);
            return options.Control ? Outside(options, seed, input, output, errors, pacer) : Bot(options, seed, output, errors, pacer);
        });

    /// <summary>Checks the essential assets, then plays; the faults that end a run become its message and exit code.</summary>
    public static int Guarded(CommandLine options, TextWriter errors, Func<int> play)
    {
        try
        {
            var assets = GameSetup.CreateResources(options.AssetsDir, new Log());
            if (EssentialAssets.FindProblem(assets) is { } missing) return Fail(errors, missing.ToString());
            return play();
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
        catch (ReplayException e)
        {
            errors.WriteLine("CupRacer: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or ResourceException)
        {
            return Fail(errors, e.Message);
        }
    }

    /// <summary>
    /// A player outside plays in lockstep over <paramref name="input"/> and <paramref name="output"/>;
    /// the seed goes in each result line, as the bot's does, for the protocol owns standard output.
    /// </summary>
    static int Outside(CommandLine options, RunSeed seed, TextReader input, TextWriter output, TextWriter errors, IFramePacer pacer)
    {
        var clock = Stopwatch.StartNew();
        var replays = ReplayFolder.In(CupRacer.Engine.Settings.DataFolder.Resolve(options.DataDir));
        var driver = new LockstepDriver(new ControlOptions
        {
            Seed = seed.Value,
            DataDir = options.DataDir,
            AssetsRoot = options.AssetsDir,
            Levels = options.Levels,
            WallClock = () => clock.ElapsedMilliseconds,
            Pacer = pacer,
            Recorded = replay => Save(replays, replay, Warn(errors)),
        }, input, output, errors);
        return driver.Run();
    }

    /// <summary>
    /// The level bot plays the stored levels one after another, one JSON line each; a level it loses
    /// ends the run with exit code 1 (playing it again would repeat the same run). It searches
    /// headless, then plays what it found through <paramref name="pacer"/>.
    /// </summary>
    static int Bot(CommandLine options, RunSeed seed, TextWriter output, TextWriter errors, IFramePacer pacer)
    {
        var bot = new LevelBot(new BotOptions
        {
            Seed = seed.Value,
            DataDir = options.DataDir,
            AssetsRoot = options.AssetsDir,
            FrameStep = HeadlessProgram.FrameStep,
        });
        var replays = ReplayFolder.In(bot.DataFolder);
        for (int i = 0; i < options.Levels; i++)
        {
            // Real time is the program's business: the game and the bot only see the game clock.
            var clock = Stopwatch.StartNew();
            var level = bot.ForStoredLevel();
            var found = pacer is GameWindow window ? window.WhileBusy(() => bot.Search(level)) : bot.Search(level);
            var report = bot.Play(level, found.Schedule, pacer);
            // A level whose result is only in memory is not reported as played: the next run would not find it.
            if (report.StoreError is { } unsaved)
                return Fail(errors, $"the progress of level {report.Level} could not be stored: {unsaved}");
            var line = report.ToJson(clock.ElapsedMilliseconds, seed.Value);
            output.WriteLine(line);
            output.Flush();
            Save(replays, CupRacer.Replays.Replay.Of("bot", report, line), Warn(errors));
            if (!report.Won) return 1;
        }
        return 0;
    }

    /// <summary>Plays the replay and prints its result line; one that differs from the recorded one is said on stderr and ends with <see cref="ExitReplayDiffers"/>.</summary>
    static int Replay(CommandLine options, TextWriter output, TextWriter errors, IFramePacer pacer)
    {
        var replay = CupRacer.Replays.Replay.Read(options.ReplayPath!);
        var clock = Stopwatch.StartNew();
        var report = ReplayPlayer.Play(replay, options.AssetsDir, pacer);
        var line = report.ToJson(clock.ElapsedMilliseconds, replay.Start.RunSeed);
        output.WriteLine(line);
        output.Flush();
        if (CupRacer.Replays.Replay.SameResult(replay.Result, line)) return 0;
        string versions = replay.Game == CupRacer.Replays.Replay.GameVersion ? "" : $" (it was recorded by the game {replay.Game}, this is {CupRacer.Replays.Replay.GameVersion})";
        errors.WriteLine($"CupRacer: the replay '{options.ReplayPath}' came to another result than the one it recorded{versions}:");
        errors.WriteLine("  recorded " + replay.Result);
        errors.WriteLine("  played   " + line);
        return ExitReplayDiffers;
    }

    /// <summary>Saves a replay and returns where; one that cannot be saved is a warning, and the run goes on.</summary>
    public static string? Save(ReplayFolder folder, Replay replay, Action<string> warn)
    {
        try
        {
            return folder.Save(replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the replay of level {replay.Level} could not be saved in '{folder.Path}': {e.Message}");
            return null;
        }
    }

    static Action<string> Warn(TextWriter errors) => message => errors.WriteLine("[warning] " + message);

    static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("CupRacer: " + message);
        return 1;
    }
}
