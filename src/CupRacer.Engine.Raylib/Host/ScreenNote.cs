namespace CupRacer.Engine.Raylib.Host;

/// <summary>
/// A short line the host shows over the game for a few seconds of real time (say, where a
/// screenshot went), fading out at the end. It is the host's, not the game's: it runs on while the
/// game is paused and never shows in a screenshot.
/// </summary>
public sealed class ScreenNote
{
    public const float DefaultSeconds = 3f;
    const float FadeSeconds = 0.5f;

    float remaining;

    public string Text { get; private set; } = "";

    public bool IsShown => remaining > 0f;

    /// <summary>How opaque the note is now: 1 until the last half second, then down to 0.</summary>
    public float Opacity => System.Math.Clamp(remaining / FadeSeconds, 0f, 1f);

    public void Show(string text, float seconds = DefaultSeconds)
    {
        Text = text;
        remaining = seconds;
    }

    /// <summary>Counts down by a frame of <paramref name="elapsed"/> real seconds.</summary>
    public void Advance(float elapsed)
    {
        if (remaining > 0f) remaining = System.Math.Max(0f, remaining - System.Math.Max(0f, elapsed));
    }
}
