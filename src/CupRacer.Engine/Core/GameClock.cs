namespace CupRacer.Engine;

/// <summary>The game clock of one engine. Everything that waits or animates reads time from here.</summary>
public sealed class GameClock
{
    /// <summary>Game time at the start of the current frame; inside a physics step, that step's time.</summary>
    public float Time => InPhysicsStep ? FixedTime : FrameTime;

    /// <summary>Game time at the start of the current frame, in or out of a physics step.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>Length of the current frame; inside a physics step, the physics interval.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Length of the current frame, in or out of a physics step.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>The physics interval.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time of the physics step running or last run.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Seconds since the current scene was loaded.</summary>
    public float TimeSinceLevelLoad => FrameTime - LevelLoadTime;

    public int FrameCount { get; internal set; }

    /// <summary>Multiplier of real time into game time (0 pauses).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>At most this many physics steps run in one frame; a longer stall is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 3;

    /// <summary>A frame longer than this is cut to it before it reaches the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal bool InPhysicsStep { get; set; }
    internal float LevelLoadTime { get; set; }
    internal double Accumulator { get; set; }
}
