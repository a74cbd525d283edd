using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Rendering;
using CupRacer.Water;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Bench.Window;

/// <summary>
/// The window figure's breakdown (started with <see cref="Flag"/> when a target was missed): the
/// game in the same window as <see cref="WindowRun"/>, at Low and at High, each whole and with one
/// pass taken out at a time, in alternating rounds. What a pass costs is the share of the whole
/// frame's time that taking it out saves. Prints one line per side:
/// <c>breakdown-result level share fps name…</c>, the whole level's own line with share 0.
/// </summary>
static class BreakdownRun
{
    public const string Flag = "--window-breakdown";
    public const string ResultPrefix = "breakdown-result";
    const int Rounds = 8;
    const double RoundSeconds = 0.5;
    const double WarmUpSeconds = 1.5;

    /// <summary>One way to draw: a preset and, for the passes no preset holds, a change made and undone around the round.</summary>
    sealed record Side(string Name, GraphicsPreset Preset, Action? Before = null, Action? After = null);

    public static int Run()
    {
        using var session = new RaceSession();
        var engine = session.Engine;
        using var host = GameWindow.Open(engine, GameWindow.Unthrottled);
        if (host == null) return 3;
        RL.SetTargetFPS(0);
        var overlay = host.Extensions.OfType<CanvasOverlay>().Single();
        var renderer = host.Renderer!;
        Water3? Water() => engine.FindObjectOfType<Water3>();
        CameraClearFlags clear = CameraClearFlags.Skybox;

        Side[] Passes(GraphicsPreset whole) =>
        [
            new(whole.Level.ToString(), whole),
            new("the water's reflection", whole,
                () => { if (Water() is { } w) w.realtime2DReflection = false; },
                () => { if (Water() is { } w) w.realtime2DReflection = true; }),
            new("the UI and 3D labels", whole,
                () => { host.Extensions.Remove(overlay); renderer.SceneDrawers.Remove(overlay); },
                () => { host.Extensions.Add(overlay); renderer.SceneDrawers.Add(overlay); }),
            new("the sky", whole,
                () => { if (engine.MainCamera is { } c) (clear, c.ClearFlags) = (c.ClearFlags, CameraClearFlags.SolidColor); },
                () => { if (engine.MainCamera is { } c) c.ClearFlags = clear; }),
            new("particles", whole with { ParticleShare = 0f }),
            new("anti-aliasing", whole with { MsaaSamples = 0 }),
            new("the shadow map", whole with { ShadowMapSize = 0 }),
            new("the depth texture (soft water edges)", whole with { DepthTexture = false }),
        ];
        // A pass the whole level does not draw costs nothing to take out: only the others are measured.
        static bool Draws(Side side, GraphicsPreset whole) => side.Before != null || side.Preset != whole || side.Name == whole.Level.ToString();
        var sides = new List<Side>();
        foreach (var whole in new[] { GraphicsPreset.Low, GraphicsPreset.High })
            sides.AddRange(Passes(whole).Where(s => Draws(s, whole)));

        void Frame()
        {
            RL.BeginDrawing();
            GameWindow.Draw(host, session, RL.GetFrameTime());
            RL.EndDrawing();
        }

        double Measure(Side side)
        {
            engine.Graphics.Use(side.Preset, "the bench's breakdown");
            side.Before?.Invoke();
            try
            {
                Frame();
                return WindowRun.FramesPerSecond(Frame, RoundSeconds);
            }
            finally { side.After?.Invoke(); }
        }

        engine.Graphics.Use(GraphicsPreset.Low, "the bench's breakdown");
        WindowRun.FramesPerSecond(Frame, WarmUpSeconds);
        var result = Interleaved.Run(Rounds, sides.Select(s => (Func<double>)(() => Measure(s))).ToArray(), betweenRounds: () =>
        {
            if (!session.RaceOver) return;
            session.Restart();
            WindowRun.FramesPerSecond(Frame, WarmUpSeconds);
        });
        for (int i = 0; i < sides.Count; i++)
        {
            var side = sides[i];
            int whole = sides.FindIndex(s => s.Preset == GraphicsPreset.For(side.Preset.Level) && s.Before == null);
            // A frame's time is 1 / fps: what the pass saves, over the whole frame's time.
            double share = i == whole ? 0 : 1 - result.MedianRatio(whole, i);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ResultPrefix} {side.Preset.Level} {share} {result.Median(i)} {side.Name}"));
        }
        return engine.FaultCount == 0 ? 0 : 4;
    }
}
