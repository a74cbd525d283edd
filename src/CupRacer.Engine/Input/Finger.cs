using System.Numerics;

namespace CupRacer.Engine.Input;

/// <summary>
/// One finger on the screen: the left mouse button or a touch point the UI did not take.
/// Positions are in the same screen pixels as <see cref="PointerSample"/> (origin top-left).
/// </summary>
/// <remarks>
/// Fingers are pooled: a finger that went up is recycled at the start of the next frame, so keep
/// the values you need, not the object, past the handler that received it.
/// </remarks>
public sealed class Finger
{
    /// <summary>The pointer id the backend gave it (-1 is the mouse; touch points keep their own ids).</summary>
    public int Index { get; private set; }

    /// <summary>Held down now.</summary>
    public bool Set { get; private set; }

    /// <summary>Went down in this frame.</summary>
    public bool Down { get; private set; }

    /// <summary>Went up in this frame (released or cancelled).</summary>
    public bool Up { get; private set; }

    /// <summary>Went up in this frame after a short, nearly still touch.</summary>
    public bool Tap { get; private set; }

    /// <summary>The backend lost this finger (for example the window lost focus) rather than it being lifted.</summary>
    public bool Canceled { get; private set; }

    /// <summary>Seconds of game time since it went down.</summary>
    public float Age { get; private set; }

    /// <summary>Held longer than the tap threshold.</summary>
    public bool Old { get; private set; }

    public Vector2 ScreenPosition { get; private set; }

    /// <summary>Where it went down.</summary>
    public Vector2 StartScreenPosition { get; private set; }

    /// <summary>Where it was at the end of the previous frame (where it went down, in its first frame).</summary>
    public Vector2 LastScreenPosition { get; private set; }

    /// <summary>Movement in this frame.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Movement since it went down.</summary>
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;

    float startTime;

    internal void Begin(int index, Vector2 position, float now)
    {
        Index = index;
        Set = true;
        Down = true;
        Up = Tap = Canceled = Old = false;
        ScreenPosition = StartScreenPosition = LastScreenPosition = position;
        startTime = now;
        Age = 0;
    }

    /// <summary>A new frame: last frame's position becomes the previous one and the edge flags fall.</summary>
    internal void NextFrame()
    {
        LastScreenPosition = ScreenPosition;
        Down = Up = Tap = false;
    }

    internal void MoveTo(Vector2 position) => ScreenPosition = position;

    internal void UpdateAge(float now, float tapThreshold)
    {
        Age = now - startTime;
        Old = Age > tapThreshold;
    }

    internal void End(Vector2 position, bool canceled, float now, float tapThreshold, float tapMaxMovement)
    {
        ScreenPosition = position;
        UpdateAge(now, tapThreshold);
        Set = false;
        Up = true;
        Canceled = canceled;
        Tap = !canceled && !Old && SwipeScreenDelta.LengthSquared() <= tapMaxMovement * tapMaxMovement;
    }
}
