using CupRacer.Core;
using CupRacer.Desktop.Reliability;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Audio;
using CupRacer.Engine.Raylib.Host;

namespace CupRacer.Desktop.Window;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// The game's window for a run that plays level after level, each in a fresh engine: one window and
/// one sound device for them all, each engine drawn with a renderer and UI overlay of its own. As
/// the frame pacer of those levels it steps each one exactly the frame time asked for, at the
/// game's pace (<see cref="RaylibHost.StepFixed"/>), so a level plays in the window as it does
/// headless with the same taps. The window opens with the first frame it runs.
/// </summary>
public sealed class GameWindow : IFramePacer, IDisposable
{
    readonly RaylibHost host;
    readonly RaylibAudio audio;
    readonly int frameLimit;
    readonly string? screenshotPath;
    CanvasOverlay? overlay;
    FatalFaults? faults;
    Engine? shown;
    int frames;

    /// <param name="hostOptions">The window's size, title, placement and frame pacing.</param>
    /// <param name="log">Where the window and the sound device say what they have to say before a level's engine is there (no sound device, say).</param>
    /// <param name="playerInput">A person plays: the window's pointer and keys reach the game. Without it the game is only watched.</param>
    /// <param name="frameLimit">Frames to run before the run stops (0: no limit); the last one is saved to <paramref name="screenshotPath"/> when given.</param>
    /// <param name="screenshotPath">The PNG file the last frame of <paramref name="frameLimit"/> goes to; null saves none.</param>
    public GameWindow(RaylibHostOptions hostOptions, Log log, bool playerInput, int frameLimit = 0, string? screenshotPath = null)
    {
        host = new RaylibHost(hostOptions);
        audio = new RaylibAudio(log);
        PlayerInput = playerInput;
        this.frameLimit = frameLimit;
        this.screenshotPath = screenshotPath;
        host.Extensions.Add(audio);
        host.Pause.Changed += reason => audio.Paused = reason != PauseReason.None;
    }

    public bool PlayerInput { get; }

    public RaylibHost Host => host;

    /// <summary>The first fault that stopped the run (an essential asset gone, a level that cannot be built), if one did.</summary>
    public FatalProblem? Fatal { get; private set; }

    /// <summary>The engine whose frames the window shows now.</summary>
    public Engine? Shown => shown;

    public void Prepare(Engine engine)
    {
        engine.Audio = audio;
        // Every level's engine draws at the quality the player chose.
        if (engine.Settings is { } settings) QualitySetting.Apply(engine, settings, null);
    }

    /// <exception cref="PlayStoppedException">The window was closed, the game quit, a fatal fault stopped it, or the frames ran out.</exception>
    public void Step(Engine engine, float frameStep)
    {
        if (!ReferenceEquals(engine, shown)) Show(engine);
        bool last = frameLimit > 0 && frames + 1 >= frameLimit;
        if (!host.StepFixed(engine, frameStep, PlayerInput, last ? screenshotPath : null, holdWhilePaused: frameLimit == 0)) throw new PlayStoppedException("The window was closed");
        frames++;
        if (Fatal != null) throw new PlayStoppedException(Fatal.ToString());
        if (engine.HasQuit) throw new PlayStoppedException("The game quit");
        if (last) throw new PlayStoppedException($"{frames} frames were run");
    }

    /// <summary>
    /// Runs <paramref name="work"/> (the bot's search) on another thread while the window, once
    /// open, stays alive with a note. A window closed meanwhile stops the run once the work is done.
    /// </summary>
    /// <exception cref="PlayStoppedException">The window was closed while waiting.</exception>
    public T WhileBusy<T>(Func<T> work)
    {
        if (!host.IsOpen) return work();
        var task = Task.Run(work);
        bool closed = false;
        while (!task.IsCompleted)
        {
            if (!closed && !host.IdleFrame("The bot is looking for the taps of the next level...")) closed = true;
            if (closed) task.Wait(50);
        }
        var result = task.GetAwaiter().GetResult();
        if (closed) throw new PlayStoppedException("The window was closed");
        return result;
    }

    /// <summary>Moves the window to a level's new engine: its renderer, its UI over the picture, its faults watched.</summary>
    void Show(Engine engine)
    {
        if (overlay != null)
        {
            host.Extensions.Remove(overlay);
            overlay.Shutdown();
        }
        faults?.Dispose();
        host.Attach(engine);
        overlay = CanvasOverlay.AttachTo(host, engine);
        faults = FatalFaults.Watch(engine);
        faults.Raised += problem => Fatal ??= problem;
        shown = engine;
    }

    public void Dispose()
    {
        faults?.Dispose();
        host.Dispose();
        audio.Dispose();
    }
}
