namespace CupRacer.Engine.Routines;

public enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
}

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly record struct Wait(WaitKind Kind, float Duration)
{
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);

    /// <summary>Waits this many seconds of game time; zero or less resumes on the next frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}
