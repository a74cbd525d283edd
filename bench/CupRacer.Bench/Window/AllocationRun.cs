using System.Globalization;
using CupRacer.Bench.Race;
using CupRacer.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Bench.Window;

/// <summary>
/// The allocation figure's own process (started with <see cref="Flag"/>): the game in its window,
/// vsync off, drawing and UI as the program draws them, level 1 played by the scripted player.
/// After one whole race of warm-up at each quality, it counts the bytes the thread allocates in
/// whole races, one at Low and one at High, result screen included, frame by frame. The first frame
/// of a level is left out: it finishes building the level and is timed with level assembly. The
/// physics steps are counted apart (their own figure); the rest of a frame in parts: input, the
/// game's frame (updates, routines, tweens), the drawing (cameras and their hooks, the water's
/// reflection among them), the UI and the buffer swap. Prints one line per quality:
/// <c>allocation-result level frames framesThatAllocated bytes largest input game drawing ui swap steps stepBytes stepsThatAllocated</c>.
/// </summary>
static class AllocationRun
{
    public const string Flag = "--allocation-run";
    public const string ResultPrefix = "allocation-result";
    /// <summary>Set to 1 to have each frame that allocated listed on stderr, with its parts.</summary>
    public const string ListVariable = "CUPRACER_BENCH_ALLOCATING_FRAMES";
    const int ResultScreenFrames = 90;
    static readonly GraphicsQualityLevel[] Levels = [GraphicsQualityLevel.Low, GraphicsQualityLevel.High];

    sealed class Tally
    {
        public int Frames, FramesThatAllocated, Steps, StepsThatAllocated;
        public long Bytes, Largest, Input, Game, Drawing, Ui, Swap, StepBytes;
    }

    /// <summary>The game's renderer, with the bytes its frames allocate counted.</summary>
    sealed class MeteredRenderer(IRenderer inner) : IRenderer
    {
        public long Bytes;

        public void Render(Engine.Engine engine)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Render(engine);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public void RenderCamera(Camera camera) => inner.RenderCamera(camera);

        public void Blit(Texture? source, RenderTexture destination, Material? material, int pass) => inner.Blit(source, destination, material, pass);

        public bool DrawsPixels => inner.DrawsPixels;
    }

    public static int Run()
    {
        using var session = RaceSession.Metered(out var meter);
        var engine = session.Engine;
        using var host = GameWindow.Open(engine, GameWindow.Unthrottled);
        if (host == null) return 3;
        var drawing = new MeteredRenderer(engine.Renderer);
        engine.Renderer = drawing;
        RL.SetTargetFPS(0);

        bool listFrames = Environment.GetEnvironmentVariable(ListVariable) == "1";
        Tally? tally = null;
        // Made once: a closure made per frame would be counted in the frame.
        long input = 0, step = 0;
        Action markInput = () => input = GC.GetAllocatedBytesForCurrentThread();
        Action markStep = () => step = GC.GetAllocatedBytesForCurrentThread();
        void Frame()
        {
            meter.Reset();
            drawing.Bytes = 0;
            long start = GC.GetAllocatedBytesForCurrentThread();
            RL.BeginDrawing();
            GameWindow.Draw(host, session, RaceSession.FrameTime, markInput, markStep);
            long ui = GC.GetAllocatedBytesForCurrentThread();
            RL.EndDrawing();
            long end = GC.GetAllocatedBytesForCurrentThread();
            if (tally == null) return;
            long outside = end - start - meter.StepBytes;
            tally.Frames++;
            tally.Bytes += outside;
            if (outside > 0)
            {
                tally.FramesThatAllocated++;
                if (listFrames) Console.Error.WriteLine($"frame {tally.Frames} ({session.Game.gameStatus}): {outside} B: input {input - start}, game {step - input - meter.StepBytes - drawing.Bytes}, drawing {drawing.Bytes}, UI {ui - step}, swap {end - ui}");
            }
            tally.Largest = Math.Max(tally.Largest, outside);
            tally.Input += input - start;
            tally.Game += step - input - meter.StepBytes - drawing.Bytes;
            tally.Drawing += drawing.Bytes;
            tally.Ui += ui - step;
            tally.Swap += end - ui;
            tally.Steps += meter.Steps;
            tally.StepBytes += meter.StepBytes;
            tally.StepsThatAllocated += meter.StepsThatAllocated;
        }

        void WholeRace(Tally? counting)
        {
            session.Restart();
            Frame();
            tally = counting;
            while (!session.RaceOver) Frame();
            for (int i = 0; i < ResultScreenFrames; i++) Frame();
            tally = null;
        }

        foreach (var level in Levels)
        {
            engine.Graphics.Request(level);
            WholeRace(null);
        }
        foreach (var level in Levels)
        {
            engine.Graphics.Request(level);
            var t = new Tally();
            WholeRace(t);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{ResultPrefix} {level} {t.Frames} {t.FramesThatAllocated} {t.Bytes} {t.Largest} {t.Input} {t.Game} {t.Drawing} {t.Ui} {t.Swap} {t.Steps} {t.StepBytes} {t.StepsThatAllocated}"));
        }
        return engine.FaultCount == 0 ? 0 : 4;
    }
}
