namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// How a host runs the frames of a level it plays: headless as fast as they go, or in a window at
/// the game's own pace, drawn. Either way the engine steps exactly the frame time asked for, so a
/// level with the same seed and taps plays the same wherever it runs.
/// </summary>
public interface IFramePacer
{
    /// <summary>Readies a level's new engine before its start scene loads (a window gives it its sound device).</summary>
    void Prepare(Engine engine);

    /// <summary>Runs one frame of <paramref name="frameStep"/> game seconds.</summary>
    /// <exception cref="PlayStoppedException">The player closed the window, or the run is over: stop playing.</exception>
    void Step(Engine engine, float frameStep);
}

/// <summary>Frames one after another, as fast as they go, with nothing drawn.</summary>
public sealed class HeadlessPacer : IFramePacer
{
    public static HeadlessPacer Instance { get; } = new();

    public void Prepare(Engine engine) { }

    public void Step(Engine engine, float frameStep) => engine.Step(frameStep);
}

/// <summary>The window that showed the game was closed (or its frames ran out): whatever was playing stops here.</summary>
public sealed class PlayStoppedException(string reason) : Exception(reason);
