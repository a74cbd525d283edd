using CupRacer.Bench.Race;
using CupRacer.Engine.Raylib.Host;

namespace CupRacer.Bench.Window;

/// <summary>The game's window over a level-1 session, opened the way the program opens it, with the UI drawn.</summary>
static class GameWindow
{
    /// <summary>No vsync and no frame cap: a window figure measures how fast frames can be drawn.</summary>
    public static RaylibHostOptions Unthrottled => new() { VSync = false, DefaultFrameRate = 0 };

    /// <summary>
    /// The game's part of a frame between <c>BeginDrawing</c> and <c>EndDrawing</c>, as the host runs
    /// it: input, the scripted player's tap, the engine's frame with its drawing, then the UI.
    /// <paramref name="afterInput"/> and <paramref name="afterStep"/> let a caller look in between.
    /// </summary>
    public static void Draw(RaylibHost host, RaceSession session, float frameTime, Action? afterInput = null, Action? afterStep = null)
    {
        var engine = session.Engine;
        engine.SetScreenSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        host.Input.Poll(engine);
        foreach (var ext in host.Extensions) ext.BeforeStep(engine);
        session.TapWhenReady();
        afterInput?.Invoke();
        engine.Step(frameTime);
        afterStep?.Invoke();
        foreach (var ext in host.Extensions) ext.AfterRender(engine);
    }

    /// <summary>Opens the window; on failure prints why and gives null (the child then exits with 3).</summary>
    public static RaylibHost? Open(CupRacer.Engine.Engine engine, RaylibHostOptions? options = null)
    {
        var host = options == null ? new RaylibHost() : new RaylibHost(options);
        try
        {
            host.Open(engine);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            host.Dispose();
            return null;
        }
        CanvasOverlay.AttachTo(host, engine);
        return host;
    }
}
