using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Engine.Raylib.Host;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Bench.Window;

/// <summary>
/// The window figure's own process (started with <see cref="Flag"/>): opens the game's window the
/// way the program does, plays level 1 in it, and alternates rounds of game frames with rounds of
/// <see cref="BareRaylibScene"/> frames in the same window. Neither side is held to a frame rate.
/// Prints one line: <c>window-result gameFps bareFps ratio draws width×height</c>.
/// </summary>
static class WindowRun
{
    public const string Flag = "--window-run";
    public const string ResultPrefix = "window-result";
    const int Rounds = 10;
    const double RoundSeconds = 0.6;
    const double WarmUpSeconds = 1.5;

    public static int Run()
    {
        using var session = new RaceSession();
        var engine = session.Engine;
        using var host = GameWindow.Open(engine);
        if (host == null) return 3;
        using var bare = new BareRaylibScene();
        RL.SetTargetFPS(0);

        void GameFrame()
        {
            engine.SetScreenSize(RL.GetRenderWidth(), RL.GetRenderHeight());
            RL.BeginDrawing();
            host.Input.Poll(engine);
            foreach (var ext in host.Extensions) ext.BeforeStep(engine);
            session.TapWhenReady();
            engine.Step(RL.GetFrameTime());
            foreach (var ext in host.Extensions) ext.AfterRender(engine);
            RL.EndDrawing();
        }

        FramesPerSecond(GameFrame, WarmUpSeconds);
        var result = Interleaved.Run(Rounds,
            [() => FramesPerSecond(GameFrame, RoundSeconds), () => FramesPerSecond(bare.DrawFrame, RoundSeconds)],
            betweenRounds: () =>
            {
                if (session.RaceOver) session.Restart();
                bare.Capture(engine);
            });

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultPrefix} {result.Median(0)} {result.Median(1)} {result.MedianRatio(0, 1)} {bare.DrawCount} {RL.GetRenderWidth()}x{RL.GetRenderHeight()}"));
        return engine.FaultCount == 0 ? 0 : 4;
    }

    static double FramesPerSecond(Action frame, double seconds)
    {
        long start = Clock.Now;
        long end = start + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
        int frames = 0;
        long now;
        do
        {
            frame();
            frames++;
            now = Clock.Now;
        } while (now < end);
        return frames / Clock.Seconds(now - start);
    }
}
