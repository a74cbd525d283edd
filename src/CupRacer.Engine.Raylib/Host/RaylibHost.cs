using CupRacer.Engine.Raylib.Drawing;
using CupRacer.Engine.Raylib.Input;
using Raylib_cs;
using StbImageWriteSharp;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Engine.Raylib.Host;

/// <summary>Something the host calls around each frame: input before the engine steps, overlays (the UI) after it drew.</summary>
public interface IHostExtension
{
    /// <summary>Before <see cref="Engine.Step"/>: feed the input of this frame.</summary>
    void BeforeStep(Engine engine) { }

    /// <summary>After the cameras drew, before the picture is shown: draw over it in screen pixels.</summary>
    void AfterRender(Engine engine) { }

    /// <summary>The window is closing: free what was loaded on the card.</summary>
    void Shutdown() { }
}

public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "CupRacer";
    public bool Msaa { get; set; } = true;
    public bool HighDpi { get; set; } = true;

    /// <summary>Frames per second when the engine asks for none (its target is -1).</summary>
    public int DefaultFrameRate { get; set; } = 60;
}

/// <summary>
/// The desktop window: opens it, runs the engine once per frame with the elapsed time and a
/// <see cref="RaylibRenderer"/>, and ends when the window closes, the engine quits, or after a
/// given number of frames. It can save the last frame as a PNG.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly RaylibHostOptions options;
    int appliedFrameRate = int.MinValue;
    bool open;

    public RaylibHost(RaylibHostOptions? options = null) => this.options = options ?? new RaylibHostOptions();

    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Mouse, touch and keys of the window, queued into the engine before each step.</summary>
    public RaylibInputSource Input { get; } = new();

    public bool IsOpen => open;

    public List<IHostExtension> Extensions { get; } = new();

    public int FramesRun { get; private set; }

    /// <summary>Opens the window and makes the renderer for <paramref name="engine"/>; <see cref="Run"/> does it when needed.</summary>
    public void Open(Engine engine)
    {
        if (open) return;
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
        open = true;
        engine.Log.Info($"Window {RL.GetRenderWidth()}x{RL.GetRenderHeight()} pixels, OpenGL {Rlgl.GetVersion()}");
        Renderer = new RaylibRenderer(engine);
        engine.Renderer = Renderer;
    }

    /// <summary>
    /// Runs frames until the window closes or the engine quits, or <paramref name="frames"/> frames
    /// when it is above 0; with <paramref name="screenshotPath"/> the last frame is saved there.
    /// Quits the engine when the window closes.
    /// </summary>
    public void Run(Engine engine, int frames = 0, string? screenshotPath = null)
    {
        Open(engine);
        while (!engine.HasQuit)
        {
            if (RL.WindowShouldClose()) break;
            ApplyFrameRate(engine);
            engine.SetScreenSize(RL.GetRenderWidth(), RL.GetRenderHeight());
            RL.BeginDrawing();
            Input.Poll(engine);
            foreach (var ext in Extensions) ext.BeforeStep(engine);
            engine.Step(RL.GetFrameTime());
            foreach (var ext in Extensions) ext.AfterRender(engine);
            FramesRun++;
            bool last = frames > 0 && FramesRun >= frames;
            if (last && screenshotPath != null) SaveScreenshot(screenshotPath);
            RL.EndDrawing();
            if (last) break;
        }
        if (!engine.IsQuitting) engine.Quit();
    }

    void ApplyFrameRate(Engine engine)
    {
        int wanted = engine.TargetFrameRate > 0 ? engine.TargetFrameRate : options.DefaultFrameRate;
        if (wanted == appliedFrameRate) return;
        RL.SetTargetFPS(wanted);
        appliedFrameRate = wanted;
    }

    /// <summary>Saves what is drawn so far this frame as a PNG (call between the drawing and the end of the frame).</summary>
    public unsafe void SaveScreenshot(string path)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var pixels = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            // The window is opaque; what the back buffer holds in alpha is no part of the picture.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = File.Create(path);
            new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var ext in Extensions) ext.Shutdown();
        Renderer?.Dispose();
        Renderer = null;
        RL.CloseWindow();
        open = false;
    }
}
