namespace CupRacer.Engine.Raylib.Host;

/// <summary>Why the game is paused, if it is.</summary>
public enum PauseReason
{
    None,
    LostFocus,
    Minimised,
}

/// <summary>
/// Holds the game clock while the window is minimised or not the one the player is using: the
/// engine still runs its frames (so the picture stays drawn) but with no time passing, and the
/// first frame after the pause passes none either, since its elapsed time still belongs to the
/// pause. So nothing moves while the player is away and physics resumes where it stood.
/// </summary>
public sealed class InactivityPause
{
    bool wasPaused;

    /// <summary>Pausing can be turned off (a window test that must keep running while unfocused).</summary>
    public bool Enabled { get; set; } = true;

    public PauseReason Reason { get; private set; }

    public bool IsPaused => Reason != PauseReason.None;

    /// <summary>Raised when the pause begins, changes reason or ends (then with <see cref="PauseReason.None"/>).</summary>
    public event Action<PauseReason>? Changed;

    /// <summary>The time to step the engine with for a frame that lasted <paramref name="elapsed"/> seconds.</summary>
    public float FrameTime(bool focused, bool minimised, float elapsed)
    {
        var reason = !Enabled ? PauseReason.None
            : minimised ? PauseReason.Minimised
            : !focused ? PauseReason.LostFocus
            : PauseReason.None;
        if (reason != Reason)
        {
            Reason = reason;
            Changed?.Invoke(reason);
        }
        bool resuming = wasPaused && !IsPaused;
        wasPaused = IsPaused;
        return IsPaused || resuming ? 0f : elapsed;
    }
}
