using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CupRacer.Engine.Input;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Resources;
using CupRacer.Engine.Raylib.Drawing;
using CupRacer.Engine.Raylib.Input;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using StbImageWriteSharp;
using RL = Raylib_cs.Raylib;
using Texture2D = CupRacer.Engine.Rendering.Texture2D;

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
    public bool HighDpi { get; set; } = true;

    /// <summary>Wait for the screen's refresh before showing a frame.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Where the window was last time; it is fitted to the monitors there are now. None opens the default size, centred.</summary>
    public WindowPlacement? Placement { get; set; }

    /// <summary>Frames per second when the engine asks for none (its target is -1).</summary>
    public int DefaultFrameRate { get; set; } = 60;

    /// <summary>Frames per second while the game is paused: the picture stays up at little cost.</summary>
    public int PausedFrameRate { get; set; } = 20;

    /// <summary>Where F12 saves screenshots; none leaves F12 to the game.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>The picture in the window's title bar and task bar (not on macOS, whose windows have none).</summary>
    public Texture2D? Icon { get; set; }
}

/// <summary>
/// The desktop window: opens it where it was last time, runs the engine once per frame with the
/// elapsed time and a <see cref="RaylibRenderer"/>, and ends when the window closes, the engine
/// quits, <see cref="Stop"/> is called, or after a given number of frames.
/// </summary>
/// <remarks>
/// Desktop conventions it keeps: the game clock stands still while the window is minimised or
/// unfocused (<see cref="Pause"/>); F11 switches between the window and borderless fullscreen; F12
/// saves a screenshot and says where, in the log and in a note on screen; the windowed placement
/// is tracked for <see cref="FinalPlacement"/>, so a run can remember it.
/// A long stall (the window dragged, the machine asleep) needs nothing here: the engine cuts a frame
/// to a third of a second and runs at most three physics steps in it.
/// </remarks>
public sealed class RaylibHost : IDisposable
{
    /// <summary>What raylib itself logs: warnings and worse.</summary>
    public const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    readonly RaylibHostOptions options;
    DesktopVibration? rumbleFrom;
    GraphicsQuality? qualityOf;
    string? glRenderer;
    Logging.Log? qualityLog;
    readonly ScreenNote note = new();
    // Stands in for the renderer in a frame stepped without a picture (see StepFixed).
    readonly CupRacer.Engine.Rendering.HeadlessRenderer undrawn = new();
    Engine? attached;
    int appliedFrameRate = int.MinValue;
    // StepFixed's pacing: the real time its game time counts from, the game time run since, the frames left undrawn in a row.
    double paceOrigin, paced;
    bool pacing;
    int undrawnInRow;
    bool open, stopRequested;
    WindowPlacement windowed;
    // The note as last fitted to the window, so a frame does not measure it again.
    string? fittedNote;
    string fittedText = "";
    int fittedWidth, fittedHeight, fittedSize, fittedTextWidth;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        this.options = options ?? new RaylibHostOptions();
        windowed = new WindowPlacement(0, 0, this.options.Width, this.options.Height);
    }

    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Mouse, touch and keys of the window, queued into the engine before each step.</summary>
    public RaylibInputSource Input { get; } = new();

    /// <summary>Stops the game clock while the window is minimised or unfocused.</summary>
    public InactivityPause Pause { get; } = new();

    public bool IsOpen => open;

    public List<IHostExtension> Extensions { get; } = new();

    public int FramesRun { get; private set; }

    /// <summary>The note shown over the game (F12 puts the screenshot's path there, the settings store its problems).</summary>
    public ScreenNote Note => note;

    /// <summary>How long a problem of the settings store stays on screen.</summary>
    public const float SettingsNoticeSeconds = 10f;

    string? shownSettingsNotice;

    /// <summary>
    /// Puts a new problem of the engine's settings store (a file it could not read, values it had to
    /// reset, a save that failed) in the note; each one once. Runs every frame.
    /// </summary>
    public void ShowSettingsNotice(Engine engine)
    {
        var notice = engine.Settings?.Notice;
        if (notice == null || ReferenceEquals(notice, shownSettingsNotice)) return;
        shownSettingsNotice = notice;
        note.Show(notice, SettingsNoticeSeconds);
        engine.Log.Info("On screen: " + notice);
    }

    /// <summary>
    /// Where the window was when last seen as a plain window (not fullscreen, minimised or
    /// maximised), marked fullscreen when it covered its monitor at the end; what to open with next time.
    /// </summary>
    public WindowPlacement FinalPlacement { get; private set; }

    /// <summary>Opens the window and makes the renderer for <paramref name="engine"/>; <see cref="Run"/> does it when needed.</summary>
    public void Open(Engine engine)
    {
        if (open) return;
        // raylib goes on after GLFW finds no display and crashes in its first GL call; say so instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("The window could not be opened: there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
        var placement = options.Placement;
        var flags = ConfigFlags.ResizableWindow;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // Hidden until it stands where it was last time, so it does not jump there in view. It opens
        // at the default size: the remembered one is only fitted to the screens once there is a
        // window to ask about them, and one far larger than any screen fails in the X server.
        if (placement != null) flags |= ConfigFlags.HiddenWindow;
        RL.SetTraceLogLevel(TraceLevel);
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
        // Escape is the game's back key (it closes a pop-up before it quits), not Raylib's own close.
        RL.SetExitKey(KeyboardKey.Null);
        open = true;
        if (options.Icon is { } icon && !OperatingSystem.IsMacOS()) SetIcon(engine, icon);
        if (placement is { } p) Place(engine, p);
        TrackPlacement();
        FinalPlacement = windowed;
        engine.Log.Info("Monitors: " + string.Join("; ", Monitors().Select(Describe)));
        glRenderer = GlProcs.RendererName();
        engine.Log.Info($"Window {RL.GetRenderWidth()}x{RL.GetRenderHeight()} pixels, OpenGL {Rlgl.GetVersion()} on '{glRenderer ?? "an unknown renderer"}', vsync {(options.VSync ? "on" : "off")}, shadow compare {(GlTextureCompare.Available ? "on" : "off")}");
        Attach(engine);
        Pause.Changed += reason => attached?.Log.Info(reason switch
        {
            PauseReason.Minimised => "Paused: the window is minimised",
            PauseReason.LostFocus => "Paused: the window lost focus",
            _ => "Resumed",
        });
    }

    /// <summary>
    /// Draws <paramref name="engine"/> from now on, with a renderer of its own in place of the last
    /// engine's: a host that plays each level in a fresh engine keeps one window for them all.
    /// Opens the window first when it is not open. Overlays made for the last engine are the caller's to replace.
    /// </summary>
    public void Attach(Engine engine)
    {
        if (!open)
        {
            Open(engine);
            return;
        }
        if (ReferenceEquals(engine, attached)) return;
        if (rumbleFrom != null) rumbleFrom.Rumbled -= GamepadRumble.Start;
        rumbleFrom = null;
        Renderer?.Dispose();
        attached = engine;
        // Auto goes by the renderer, known only once the window is open; each level's engine asks anew.
        if (qualityOf != null) qualityOf.Changed -= LogQuality;
        engine.Graphics.SetRenderer(glRenderer);
        engine.Log.Info($"Graphics quality {engine.Graphics.Describe()}");
        qualityOf = engine.Graphics;
        qualityLog = engine.Log;
        engine.Graphics.Changed += LogQuality;
        Renderer = new RaylibRenderer(engine);
        engine.Renderer = Renderer;
        // A vibration shakes the picture wherever it is drawn; here a gamepad can feel it too.
        if (engine.Vibration is DesktopVibration vibration)
        {
            rumbleFrom = vibration;
            vibration.Rumbled += GamepadRumble.Start;
        }
    }

    void LogQuality(GraphicsQuality quality) => qualityLog?.Info($"Graphics quality {quality.Describe()}");

    /// <summary>The engine the window draws, once it is open.</summary>
    public Engine? Attached => attached;

    static unsafe void SetIcon(Engine engine, Texture2D icon)
    {
        byte[] rgba;
        try { rgba = icon.Pixels; }
        catch (ResourceException e)
        {
            engine.Log.Warning($"The window has no icon: {e.Message}");
            return;
        }
        engine.Log.Info($"Window icon {icon.Width}x{icon.Height} from '{icon.Name}'");
        // GLFW copies the pixels; they need to stay put only for the call.
        fixed (byte* pixels = rgba)
        {
            RL.SetWindowIcon(new Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    void Place(Engine engine, WindowPlacement remembered)
    {
        var fitted = remembered.FitTo(Monitors());
        if (fitted != remembered) engine.Log.Info($"The remembered window {Describe(remembered)} is moved to {Describe(fitted)} to fit the screen");
        RL.SetWindowSize(fitted.Width, fitted.Height);
        RL.SetWindowPosition(fitted.X, fitted.Y);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        windowed = fitted with { Fullscreen = false };
        if (fitted.Fullscreen) RL.ToggleBorderlessWindowed();
    }

    static string Describe(WindowPlacement p) => $"{p.Width}x{p.Height} at {p.X},{p.Y}";

    static string Describe(MonitorArea m) => $"{m.Width}x{m.Height} at {m.X},{m.Y}";

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = RL.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = RL.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Ends <see cref="Run"/> after the frame in progress.</summary>
    public void Stop() => stopRequested = true;

    /// <summary>
    /// Runs frames until the window closes, the engine quits or <see cref="Stop"/> is called, or
    /// <paramref name="frames"/> frames when it is above 0; with <paramref name="screenshotPath"/>
    /// the last frame is saved there. Quits the engine when the window closes.
    /// </summary>
    public void Run(Engine engine, int frames = 0, string? screenshotPath = null)
    {
        Open(engine);
        try
        {
            RunFrames(engine, frames, screenshotPath);
        }
        finally
        {
            // Also after a frame that threw (a screenshot that could not be written), so the run can still remember it.
            FinalPlacement = windowed with { Fullscreen = IsFullscreen };
        }
        if (!engine.IsQuitting) engine.Quit();
    }

    void RunFrames(Engine engine, int frames, string? screenshotPath)
    {
        while (!engine.HasQuit && !stopRequested)
        {
            if (RL.WindowShouldClose()) break;
            float elapsed = RL.GetFrameTime();
            float step = Pause.FrameTime(RL.IsWindowFocused(), RL.IsWindowMinimized(), elapsed);
            ApplyFrameRate(engine);
            bool last = frames > 0 && FramesRun + 1 >= frames;
            DrawnFrame(engine, step, playerInput: true, last ? screenshotPath : null);
            if (last) break;
        }
    }

    /// <summary>At most this many frames in a row are stepped without a picture to catch up with real time.</summary>
    public const int MaxUndrawnFrames = 3;

    /// <summary>Game time may fall this far (seconds) behind real time; past it the game slows down instead of racing to catch up.</summary>
    public const double MaxPaceLag = 0.25;

    /// <summary>
    /// One frame of a run whose game time goes by in fixed frames, whatever the window does: the
    /// engine steps exactly <paramref name="step"/>, so the game plays as it does headless with the
    /// same frames and taps. The frames are paced to real time; one that would be late is stepped
    /// without a picture (at most <see cref="MaxUndrawnFrames"/> in a row, then the game slows down
    /// rather than skip more). While the game is paused (the window minimised or unfocused) this
    /// waits, showing the last picture, and steps nothing. Without <paramref name="playerInput"/>
    /// the window's pointer and keys never reach the game, which someone only watches: F11 and F12
    /// still work, and Escape ends the run. With <paramref name="screenshotPath"/> the frame is
    /// drawn and saved there. Returns false, without stepping, once the window is closing or
    /// <see cref="Stop"/> was called.
    /// </summary>
    /// <param name="engine">The engine to step; the host attaches to it (opening the window first) if it is not attached yet.</param>
    /// <param name="step">Game time of the frame, in seconds.</param>
    /// <param name="playerInput">Whether the window's pointer and keys reach the game.</param>
    /// <param name="screenshotPath">Where to save the frame's picture as a PNG; none saves nothing.</param>
    /// <param name="holdWhilePaused">False for a run limited to a number of frames: a paused frame counts as one, so the run ends without the focus.</param>
    public bool StepFixed(Engine engine, float step, bool playerInput, string? screenshotPath = null, bool holdWhilePaused = true)
    {
        Attach(engine);
        if (!pacing) RestartPace();
        while (true)
        {
            if (stopRequested || RL.WindowShouldClose()) return false;
            Pause.FrameTime(RL.IsWindowFocused(), RL.IsWindowMinimized(), 0f);
            if (!Pause.IsPaused) break;
            SetFrameRate(options.PausedFrameRate);
            DrawnFrame(engine, step: null, playerInput, holdWhilePaused ? null : screenshotPath);
            // Back from the pause the game goes on from now, with no time to catch up.
            RestartPace();
            if (!holdWhilePaused) return true;
        }
        SetFrameRate(0); // paced here, not by raylib
        double lag = RL.GetTime() - paceOrigin - paced;
        if (lag > MaxPaceLag)
        {
            paceOrigin += lag;
            lag = 0;
        }
        if (screenshotPath != null || lag < step || undrawnInRow >= MaxUndrawnFrames)
        {
            if (lag < 0) RL.WaitTime(-lag);
            undrawnInRow = 0;
            DrawnFrame(engine, step, playerInput, screenshotPath);
        }
        else
        {
            undrawnInRow++;
            foreach (var ext in Extensions) ext.BeforeStep(engine);
            engine.Renderer = undrawn;
            try { engine.Step(step); }
            finally { engine.Renderer = Renderer!; }
        }
        paced += step;
        return true;
    }

    /// <summary>
    /// A frame with no game in it, only <paramref name="text"/> in the note: the window stays alive
    /// and answers while the game is busy elsewhere (the bot searching its next level's taps) and
    /// no engine is there to draw. False once the window is closing.
    /// </summary>
    public bool IdleFrame(string text)
    {
        if (stopRequested || RL.WindowShouldClose()) return false;
        SetFrameRate(options.PausedFrameRate);
        TrackPlacement();
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color((byte)24, (byte)40, (byte)64, (byte)255));
        note.Show(text, 1f);
        DrawNote();
        RL.EndDrawing();
        // The game goes on from whenever it comes back, with no time to catch up.
        pacing = false;
        if (RL.IsKeyPressed(KeyboardKey.Escape)) Stop();
        return true;
    }

    void RestartPace()
    {
        pacing = true;
        paceOrigin = RL.GetTime();
        paced = 0;
        undrawnInRow = 0;
    }

    /// <summary>One shown frame around a step of <paramref name="step"/> (null: the last picture drawn again, nothing stepped).</summary>
    void DrawnFrame(Engine engine, float? step, bool playerInput, string? screenshotPath)
    {
        float elapsed = RL.GetFrameTime();
        TrackPlacement();
        engine.SetScreenSize(RL.GetRenderWidth(), RL.GetRenderHeight());
        RL.BeginDrawing();
        if (playerInput) Input.Poll(engine);
        else engine.Input.ScreenSize = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        foreach (var ext in Extensions) ext.BeforeStep(engine);
        if (step is { } dt) engine.Step(dt);
        else Renderer?.Render(engine);
        foreach (var ext in Extensions) ext.AfterRender(engine);
        HostKeys(engine, playerInput);
        FramesRun++;
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        ShowSettingsNotice(engine);
        note.Advance(elapsed);
        DrawNote();
        RL.EndDrawing();
        FinalPlacement = windowed with { Fullscreen = IsFullscreen };
    }

    static bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    // Keys of the window rather than the game; read from the engine's input, which also sees a key
    // pressed and let go between two polls. A run that is only watched gets no input: the window's own keys then.
    void HostKeys(Engine engine, bool playerInput)
    {
        var input = engine.Input;
        bool Pressed(Key key, KeyboardKey raylib) => playerInput ? input.GetKeyDown(key) : RL.IsKeyPressed(raylib);
        if (Pressed(Key.F11, KeyboardKey.F11))
        {
            RL.ToggleBorderlessWindowed();
            engine.Log.Info(IsFullscreen ? "Fullscreen (F11 goes back to the window)" : "Back to the window");
        }
        if (options.ScreenshotFolder != null && Pressed(Key.F12, KeyboardKey.F12)) SaveScreenshotToFolder(engine, options.ScreenshotFolder);
        if (!playerInput && RL.IsKeyPressed(KeyboardKey.Escape)) Stop();
    }

    void SaveScreenshotToFolder(Engine engine, string folder)
    {
        string path = "";
        try
        {
            path = new ScreenshotFolder(folder).NextPath();
            SaveScreenshot(path);
            // The game time says which moment it shows: in a fixed-frame run the game falls behind the clock on a busy machine.
            engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Saved a screenshot to '{path}' at {engine.Time.FrameTime:F3} s of game time"));
            note.Show("Screenshot saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The screenshot could not be saved to '{path}': {e.Message}");
            if (path.Length > 0) TryDelete(path);
            note.Show("Screenshot not saved: " + e.Message);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void TrackPlacement()
    {
        if (IsFullscreen || RL.IsWindowMinimized() || RL.IsWindowMaximized()) return;
        var at = RL.GetWindowPosition();
        windowed = new WindowPlacement((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    void ApplyFrameRate(Engine engine) => SetFrameRate(Pause.IsPaused ? options.PausedFrameRate
        : engine.TargetFrameRate > 0 ? engine.TargetFrameRate : options.DefaultFrameRate);

    /// <summary>The frame rate raylib holds the frames to (0: it does not wait).</summary>
    void SetFrameRate(int wanted)
    {
        if (wanted == appliedFrameRate) return;
        RL.SetTargetFPS(wanted);
        appliedFrameRate = wanted;
    }

    void DrawNote()
    {
        if (!note.IsShown) return;
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        if (!ReferenceEquals(fittedNote, note.Text) || fittedWidth != width || fittedHeight != height) FitNote(note.Text, width, height);
        string text = fittedText;
        int size = fittedSize, pad = size / 2, textWidth = fittedTextWidth;
        byte alpha = (byte)(255 * note.Opacity);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        int y = height - size - 3 * pad;
        RL.DrawRectangle(pad, y, textWidth + 2 * pad, size + 2 * pad, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(alpha * 3 / 4)));
        RL.DrawText(text, 2 * pad, y + pad, size, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    // The built-in font is 10 pixels high; whole multiples of it stay crisp, also on a high-DPI
    // screen. The largest that fits the window, and past the smallest the text loses its start.
    void FitNote(string text, int width, int height)
    {
        int size = 10 * System.Math.Max(2, height / 400);
        int textWidth = RL.MeasureText(text, size);
        while (size > 10 && textWidth > width - 3 * size)
        {
            size -= 10;
            textWidth = RL.MeasureText(text, size);
        }
        while (text.Length > 4 && textWidth > width - 3 * size)
        {
            text = "..." + text[4..];
            textWidth = RL.MeasureText(text, size);
        }
        (fittedNote, fittedWidth, fittedHeight) = (note.Text, width, height);
        (fittedText, fittedSize, fittedTextWidth) = (text, size, textWidth);
    }

    /// <summary>Saves what is drawn so far this frame as a PNG (call between the drawing and the end of the frame).</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Grabs this host's window, so it is called through the host that has it open")]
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
        if (rumbleFrom != null) rumbleFrom.Rumbled -= GamepadRumble.Start;
        rumbleFrom = null;
        if (qualityOf != null) qualityOf.Changed -= LogQuality;
        qualityOf = null;
        foreach (var ext in Extensions) ext.Shutdown();
        Renderer?.Dispose();
        Renderer = null;
        Input.Dispose();
        RL.CloseWindow();
        open = false;
    }
}
