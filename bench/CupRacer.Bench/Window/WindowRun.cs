using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Bench.Window;

/// <summary>
/// The window figure's own process (started with <see cref="Flag"/>): opens the game's window the
/// way the program does, plays level 1 in it, and alternates rounds of three sides in the same
/// window: game frames, <see cref="BareShadedScene"/> frames (raylib with the game's shaders) and
/// <see cref="BareRaylibScene"/> frames (raylib's flat default material). No side is held to a frame
/// rate. Prints one line: <c>window-result gameFps shadedFps flatFps ratioShaded ratioFlat draws width×height</c>,
/// the ratios being the game's over each bare side and draws those of the shaded side.
/// With <see cref="ShotsVariable"/> set to a folder it also saves one picture of each side there.
/// </summary>
static class WindowRun
{
    public const string Flag = "--window-run";
    public const string ResultPrefix = "window-result";
    public const string ShotsVariable = "CUPRACER_BENCH_WINDOW_SHOTS";
    const int Game = 0, Shaded = 1, Flat = 2;
    const int Rounds = 10;
    const double RoundSeconds = 0.6;
    const double WarmUpSeconds = 1.5;

    public static int Run()
    {
        using var session = new RaceSession();
        var engine = session.Engine;
        using var host = GameWindow.Open(engine);
        if (host == null) return 3;
        using var uploads = new MeshUploads();
        using var shaded = new BareShadedScene(host.Renderer!, uploads);
        using var flat = new BareRaylibScene(uploads);
        RL.SetTargetFPS(0);

        void GameDraw()
        {
            engine.SetScreenSize(RL.GetRenderWidth(), RL.GetRenderHeight());
            host.Input.Poll(engine);
            foreach (var ext in host.Extensions) ext.BeforeStep(engine);
            session.TapWhenReady();
            engine.Step(RL.GetFrameTime());
            foreach (var ext in host.Extensions) ext.AfterRender(engine);
        }

        void GameFrame()
        {
            RL.BeginDrawing();
            GameDraw();
            RL.EndDrawing();
        }

        void Capture()
        {
            shaded.Capture(engine);
            flat.Capture(engine);
        }

        FramesPerSecond(GameFrame, WarmUpSeconds);
        var result = Interleaved.Run(Rounds,
            [
                () => FramesPerSecond(GameFrame, RoundSeconds),
                () => FramesPerSecond(shaded.DrawFrame, RoundSeconds),
                () => FramesPerSecond(flat.DrawFrame, RoundSeconds),
            ],
            betweenRounds: () =>
            {
                if (session.RaceOver)
                {
                    // The bare sides take a frame the game has drawn, so the new race's first frames come first.
                    session.Restart();
                    FramesPerSecond(GameFrame, WarmUpSeconds);
                }
                Capture();
            });

        var shots = Environment.GetEnvironmentVariable(ShotsVariable);
        if (!string.IsNullOrEmpty(shots))
        {
            // The bare sides draw the frame the game's picture shows.
            Shot(host, Path.Combine(shots, "game.png"), GameDraw);
            Capture();
            Shot(host, Path.Combine(shots, "bare-shaded.png"), shaded.Draw);
            Shot(host, Path.Combine(shots, "bare-flat.png"), flat.Draw);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultPrefix} {result.Median(Game)} {result.Median(Shaded)} {result.Median(Flat)} {result.MedianRatio(Game, Shaded)} {result.MedianRatio(Game, Flat)} {shaded.DrawCount} {RL.GetRenderWidth()}x{RL.GetRenderHeight()}"));
        return engine.FaultCount == 0 ? 0 : 4;
    }

    static void Shot(Engine.Raylib.Host.RaylibHost host, string path, Action draw)
    {
        RL.BeginDrawing();
        draw();
        host.SaveScreenshot(path);
        RL.EndDrawing();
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
