using CupRacer.Core;
using CupRacer.Desktop.Reliability;

namespace CupRacer.Desktop;

/// <summary>
/// The program without a window: the same game on the headless renderer, stepped at a fixed frame
/// time as fast as it goes. --autoplay, --control stdio and --replay FILE are played by
/// <see cref="Players"/> (which also plays them in a window); --frames N alone runs the game that
/// many frames.
/// </summary>
public static class HeadlessProgram
{
    /// <summary>The frame time of the bot, the player's window and everything else but the control interface (one physics step a frame).</summary>
    public const float FrameStep = 1f / 60f;

    public static int Run(CommandLine options, TextWriter output, TextWriter errors, TextReader? input = null) =>
        options.Autoplay || options.Control || options.ReplayPath != null
            ? Players.Run(options, output, errors, input ?? Console.In, HeadlessPacer.Instance)
            : Players.Guarded(options, errors, () => Frames(options, RunSeed.Choose(options.Seed), output, errors));

    static int Frames(CommandLine options, RunSeed seed, TextWriter output, TextWriter errors)
    {
        using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = options.DataDir, AssetsRoot = options.AssetsDir, Seed = seed.Value });
        engine.Log.Info($"CupRacer starting headless, {seed}, data folder '{Path.GetDirectoryName(engine.Settings!.FilePath)}'");
        if (seed.FromClock) output.WriteLine("CupRacer: " + seed);
        using var faults = FatalFaults.Watch(engine);
        GameSetup.LoadStartScene(engine);
        for (int i = 0; i < options.Frames && !engine.HasQuit && faults.Fatal == null; i++) engine.Step(FrameStep);
        if (faults.Fatal is not { } fatal) return 0;
        errors.WriteLine("CupRacer: " + fatal);
        return 1;
    }
}
