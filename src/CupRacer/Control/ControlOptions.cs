using CupRacer.Core;
using CupRacer.Replays;

namespace CupRacer.Control;

/// <summary>How the lockstep driver runs the game.</summary>
public sealed record ControlOptions
{
    /// <summary>Seed of the shared random generator; the same seed and the same answers replay the same run.</summary>
    public int Seed { get; init; }

    /// <summary>The player's data folder (null: the usual per-user one): the level played, and where progress and gold are stored.</summary>
    public string? DataDir { get; init; }

    /// <summary>An assets folder instead of the one next to the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Levels to play before the run ends.</summary>
    public int Levels { get; init; } = 1;

    /// <summary>
    /// Real milliseconds from the host, for the result line's wall time; the game itself only
    /// knows its own clock. Without it the wall time reads 0.
    /// </summary>
    public Func<long>? WallClock { get; init; }

    /// <summary>Runs the frames: headless (null), or drawn in a window at the game's pace.</summary>
    public IFramePacer? Pacer { get; init; }

    /// <summary>Told each level played to its result, as a replay that plays it again.</summary>
    public Action<Replay>? Recorded { get; init; }

    /// <summary>Longest game time the driver waits for the level to be built, or for the result screen's button, before it gives up.</summary>
    public float WaitLimit { get; init; } = 10f;
}
