namespace CupRacer.Control;

/// <summary>What happened to the player's racer during one physics step, as the control interface reports it.</summary>
[Flags]
public enum RaceEvents
{
    None = 0,
    /// <summary>The racer was launched: a tap's kick (also a relaunch in the air) or its own first landing's.</summary>
    Kick = 1 << 0,
    /// <summary>The racer came down on a platform.</summary>
    Landed = 1 << 1,
    /// <summary>A course cup joined the racer's stack.</summary>
    Collected = 1 << 2,
    /// <summary>The racer touched a barrier.</summary>
    Barrier = 1 << 3,
    /// <summary>The racer fell into the water.</summary>
    Water = 1 << 4,
    /// <summary>The racer crossed the finish line.</summary>
    Finish = 1 << 5,
    /// <summary>The racer touched the end platform: the finale starts.</summary>
    End = 1 << 6,
    /// <summary>The racer drifted out of the water and died.</summary>
    Died = 1 << 7,
    /// <summary>The finale's balls are all shot and the racer takes its winning pose.</summary>
    Win = 1 << 8,
}

public static class RaceEventNames
{
    /// <summary>The names on the wire, in bit order.</summary>
    public static readonly IReadOnlyList<string> All = ["kick", "landed", "collected", "barrier", "water", "finish", "end", "died", "win"];
}
