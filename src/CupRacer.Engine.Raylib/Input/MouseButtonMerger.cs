using System.Numerics;
using CupRacer.Engine.Input;

namespace CupRacer.Engine.Raylib.Input;

/// <summary>A change of a mouse button, as the X server reported it.</summary>
public enum ButtonEdge : byte
{
    Press,
    Release,
}

/// <summary>
/// Turns the left mouse button into the samples of one pointer, from two views of it: the state
/// Raylib polled this frame, and the presses and releases the X server reported since the last
/// frame, in order (none where the server is not watched).
/// </summary>
/// <remarks>
/// The polled state alone misses a click that is pressed and released between two polls, so the
/// reported edges lead: each press (inside the window) begins the pointer, each release ends it.
/// The polled state only covers what the server did not report. Its press or release is taken as
/// one already reported when this frame's edges hold one of that kind, or when the previous frame's
/// edges ended with one: the watcher is drained a moment after Raylib polled, so an edge in between
/// shows in the watcher a frame before it shows in the polled state.
/// </remarks>
public sealed class MouseButtonMerger
{
    readonly int pointerId;
    bool held;
    Vector2 position;
    bool polledWasDown;
    bool ignoring;
    ButtonEdge? lastReportedEdge;

    public MouseButtonMerger(int pointerId) => this.pointerId = pointerId;

    /// <summary>The pointer is down after the last frame.</summary>
    public bool IsHeld => held;

    /// <summary>The button is down for a press that was ignored; its release is ignored too.</summary>
    public bool IsIgnoringPress => ignoring;

    /// <param name="input">Where the samples go.</param>
    /// <param name="polledDown">The button state Raylib polled this frame.</param>
    /// <param name="polledPosition">The mouse position Raylib polled, framebuffer pixels.</param>
    /// <param name="reported">The edges the server reported since the last frame, oldest first.</param>
    /// <param name="pointerInside">The pointer was inside the window when the edges were read.</param>
    /// <param name="pointerPosition">The pointer position when the edges were read, framebuffer pixels.</param>
    /// <param name="ignorePresses">A press this frame is no tap (the click that brought the window to the front): it and its release are dropped.</param>
    public void Frame(InputSystem input, bool polledDown, Vector2 polledPosition,
        ReadOnlySpan<ButtonEdge> reported, bool pointerInside, Vector2 pointerPosition, bool ignorePresses = false)
    {
        bool sampled = false, pressReported = false, releaseReported = false;
        for (int i = 0; i < reported.Length; i++)
        {
            if (reported[i] == ButtonEdge.Press)
            {
                pressReported = true;
                // A press outside the window belongs to some other window, unless Raylib holds the
                // button now: then it was pressed inside and the pointer left before the read.
                if (held || ignoring || !(pointerInside || polledDown)) continue;
                if (ignorePresses)
                {
                    ignoring = true;
                    continue;
                }
                Queue(input, pointerPosition, PointerPhase.Began);
                held = true;
            }
            else
            {
                releaseReported = true;
                if (ignoring)
                {
                    ignoring = false;
                    continue;
                }
                if (!held) continue;
                Queue(input, pointerPosition, PointerPhase.Ended);
                held = false;
            }
            sampled = true;
        }

        bool polledPress = polledDown && !polledWasDown, polledRelease = !polledDown && polledWasDown;
        polledWasDown = polledDown;
        if (polledPress && !held && !ignoring && !pressReported && lastReportedEdge != ButtonEdge.Press)
        {
            if (ignorePresses) ignoring = true;
            else
            {
                Queue(input, polledPosition, PointerPhase.Began);
                held = true;
            }
        }
        else if (polledRelease && ignoring && !releaseReported && lastReportedEdge != ButtonEdge.Release)
        {
            ignoring = false;
        }
        else if (polledRelease && held && !releaseReported && lastReportedEdge != ButtonEdge.Release)
        {
            Queue(input, polledPosition, PointerPhase.Ended);
            held = false;
        }
        else if (held && !sampled)
        {
            Queue(input, polledPosition, polledPosition == position ? PointerPhase.Stationary : PointerPhase.Moved);
        }

        if (reported.Length > 0) lastReportedEdge = reported[^1];
        else lastReportedEdge = null;
    }

    /// <summary>Cancels a held pointer and forgets both views (the window lost focus).</summary>
    public void Cancel(InputSystem input)
    {
        if (held) input.QueuePointer(new PointerSample(pointerId, position, PointerPhase.Canceled));
        held = false;
        ignoring = false;
        polledWasDown = false;
        lastReportedEdge = null;
    }

    void Queue(InputSystem input, Vector2 at, PointerPhase phase)
    {
        position = at;
        input.QueuePointer(new PointerSample(pointerId, at, phase));
    }
}
