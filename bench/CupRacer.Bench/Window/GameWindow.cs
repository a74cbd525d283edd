using CupRacer.Engine.Raylib.Host;

namespace CupRacer.Bench.Window;

/// <summary>The game's window over a level-1 session, opened the way the program opens it, with the UI drawn.</summary>
static class GameWindow
{
    /// <summary>No vsync and no frame cap: a window figure measures how fast frames can be drawn.</summary>
    public static RaylibHostOptions Unthrottled => new() { VSync = false, DefaultFrameRate = 0 };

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
