namespace CupRacer.Race;

/// <summary>The race state; it only moves forward during a race.</summary>
public enum GameStatus
{
    WAITIING = 0,
    GAMING = 1,
    READY_SETTLE = 2,
    SETTLE = 3,
}
