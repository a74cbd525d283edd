using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Bench.Window;

/// <summary>
/// The window figure's own process (started with <see cref="Flag"/>): opens the game's window the
/// way the program does but with vsync off and no frame cap, plays level 1 in it, and alternates
/// rounds of five sides in the same window: the game at Low, <see cref="BareShadedScene"/> frames
/// (raylib with the game's shaders, as anti-aliased as the game at Low), <see cref="BareRaylibScene"/>
/// frames (raylib's flat default material), the game at Auto and the game at High. A side's first
/// frame after the quality switched is not counted. Prints one line:
/// <c>window-result low shaded flat auto high lowVsShaded lowVsFlat autoVsHigh draws width×height lowSamples autoLevel renderer…</c>
/// (frames per second, then the per-round median ratios). With <see cref="ShotsVariable"/> set to a
/// folder it also saves one picture of each side there.
/// </summary>
static class WindowRun
{
    public const string Flag = "--window-run";
    public const string ResultPrefix = "window-result";
    public const string ShotsVariable = "CUPRACER_BENCH_WINDOW_SHOTS";
    const int Low = 0, Shaded = 1, Flat = 2, Auto = 3, High = 4;
    // Many short rounds: a shared machine's load comes and goes within seconds.
    const int Rounds = 16;
    const double RoundSeconds = 0.6;
    const double WarmUpSeconds = 1.5;

    public static int Run()
    {
        using var session = new RaceSession();
        var engine = session.Engine;
        using var host = GameWindow.Open(engine, GameWindow.Unthrottled);
        if (host == null) return 3;
        using var uploads = new MeshUploads();
        using var shaded = new BareShadedScene(host.Renderer!, uploads);
        using var flat = new BareRaylibScene(uploads);
        var graphics = engine.Graphics;
        RL.SetTargetFPS(0);

        void GameDraw() => GameWindow.Draw(host, session, RL.GetFrameTime());

        void GameFrame()
        {
            RL.BeginDrawing();
            GameDraw();
            RL.EndDrawing();
        }

        double GameAt(GraphicsQualityLevel level)
        {
            graphics.Request(level);
            // The switch remakes targets (samples, shadow map, reflection) in its first frame.
            GameFrame();
            return FramesPerSecond(GameFrame, RoundSeconds);
        }

        double Bare(Action frame)
        {
            // The bare sides draw the last frame the game drew at Low.
            graphics.Request(GraphicsQualityLevel.Low);
            return FramesPerSecond(frame, RoundSeconds);
        }

        void Capture()
        {
            graphics.Request(GraphicsQualityLevel.Low);
            GameFrame();
            shaded.Capture(engine);
            flat.Capture(engine);
        }

        graphics.Request(GraphicsQualityLevel.Low);
        FramesPerSecond(GameFrame, WarmUpSeconds);
        int lowSamples = host.Renderer!.ScreenSamples;
        var result = Interleaved.Run(Rounds,
            [
                () => GameAt(GraphicsQualityLevel.Low),
                () => Bare(shaded.DrawFrame),
                () => Bare(flat.DrawFrame),
                () => GameAt(GraphicsQualityLevel.Auto),
                () => GameAt(GraphicsQualityLevel.High),
            ],
            betweenRounds: () =>
            {
                if (session.RaceOver)
                {
                    session.Restart();
                    graphics.Request(GraphicsQualityLevel.Low);
                    FramesPerSecond(GameFrame, WarmUpSeconds);
                }
                Capture();
            });
        graphics.Request(GraphicsQualityLevel.Auto);
        var autoLevel = graphics.Level;

        var shots = Environment.GetEnvironmentVariable(ShotsVariable);
        if (!string.IsNullOrEmpty(shots))
        {
            // The bare sides draw the frame the game's picture at Low shows.
            graphics.Request(GraphicsQualityLevel.Low);
            GameFrame();
            Shot(host, Path.Combine(shots, "game-low.png"), GameDraw);
            Capture();
            Shot(host, Path.Combine(shots, "bare-shaded.png"), shaded.Draw);
            Shot(host, Path.Combine(shots, "bare-flat.png"), flat.Draw);
            graphics.Request(GraphicsQualityLevel.High);
            GameFrame();
            Shot(host, Path.Combine(shots, "game-high.png"), GameDraw);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultPrefix} {result.Median(Low)} {result.Median(Shaded)} {result.Median(Flat)} {result.Median(Auto)} {result.Median(High)} " +
            $"{result.MedianRatio(Low, Shaded)} {result.MedianRatio(Low, Flat)} {result.MedianRatio(Auto, High)} {shaded.DrawCount} " +
            $"{RL.GetRenderWidth()}x{RL.GetRenderHeight()} {lowSamples} {autoLevel} {graphics.Renderer ?? "unknown"}"));
        return engine.FaultCount == 0 ? 0 : 4;
    }

    static void Shot(Engine.Raylib.Host.RaylibHost host, string path, Action draw)
    {
        RL.BeginDrawing();
        draw();
        host.SaveScreenshot(path);
        RL.EndDrawing();
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> and gives how many per second there were.</summary>
    internal static double FramesPerSecond(Action frame, double seconds)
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
