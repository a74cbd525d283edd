using System.Diagnostics;
using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Core;

namespace CupRacer.Desktop;

/// <summary>
/// The program without a window: the same game on the headless renderer, stepped at a fixed frame
/// time as fast as it goes. With --autoplay the level bot plays the stored levels one after another
/// and prints one JSON line per level; a level it loses ends the run with exit code 1 (playing it
/// again would repeat the same run).
/// </summary>
public static class HeadlessProgram
{
    public const float FrameStep = 1f / 60f;

    public static int Run(CommandLine options, TextWriter output, TextReader? input = null, TextWriter? error = null)
    {
        if (options.Autoplay) return Autoplay(options, output);
        if (options.Control) return Control(options, input ?? Console.In, output, error ?? Console.Error);
        using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = options.DataDir, AssetsRoot = options.AssetsDir, Seed = options.Seed });
        GameSetup.LoadStartScene(engine);
        for (int i = 0; i < options.Frames && !engine.HasQuit; i++) engine.Step(FrameStep);
        return 0;
    }

    /// <summary>An outside player plays in lockstep over <paramref name="input"/> and <paramref name="output"/>.</summary>
    static int Control(CommandLine options, TextReader input, TextWriter output, TextWriter error)
    {
        var clock = Stopwatch.StartNew();
        var driver = new LockstepDriver(new ControlOptions
        {
            Seed = options.Seed,
            DataDir = options.DataDir,
            AssetsRoot = options.AssetsDir,
            Levels = options.Levels,
            WallClock = () => clock.ElapsedMilliseconds,
        }, input, output, error);
        return driver.Run();
    }

    static int Autoplay(CommandLine options, TextWriter output)
    {
        var bot = new LevelBot(new BotOptions
        {
            Seed = options.Seed,
            DataDir = options.DataDir,
            AssetsRoot = options.AssetsDir,
            FrameStep = FrameStep,
        });
        for (int i = 0; i < options.Levels; i++)
        {
            // Real time is the program's business: the game and the bot only see the game clock.
            var clock = Stopwatch.StartNew();
            var report = bot.PlayNextLevel();
            output.WriteLine(report.ToJson(clock.ElapsedMilliseconds));
            output.Flush();
            if (!report.Won) return 1;
        }
        return 0;
    }
}
