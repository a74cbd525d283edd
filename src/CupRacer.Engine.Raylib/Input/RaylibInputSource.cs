using System.Numerics;
using CupRacer.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CupRacer.Engine.Raylib.Input;

/// <summary>
/// Reads the window's mouse, touch points and keyboard and queues them into <c>engine.Input</c>.
/// The host calls <see cref="Poll"/> once per frame, after Raylib polled its events (that happens in
/// <c>EndDrawing</c>) and before <c>engine.Step</c>, so this frame's input is delivered in that step.
/// </summary>
/// <remarks>
/// Positions are framebuffer pixels, origin top-left, y down: Raylib reports the mouse in logical
/// window units, which on a high-DPI screen are scaled by render size over screen size. That is the
/// space of <see cref="InputSystem.ScreenSize"/>, which this keeps equal to the render size. Do not
/// also call <c>SetMouseScale</c>, or positions get scaled twice.
/// Pointer ids: the left mouse button is <see cref="MousePointerId"/>, touch points keep Raylib's ids
/// (zero and up), and the keys that act as a tap (the engine's input turns them into presses) use
/// ids below the mouse.
/// Raylib keeps only the button state at each event poll, so a mouse click pressed and released
/// between two polls leaves no trace there. On an X11 display the left button is therefore also
/// heard from the X server (<see cref="X11ButtonWatcher"/>) and both views are merged
/// (<see cref="MouseButtonMerger"/>); elsewhere a click must hold the button until the next poll.
/// Keys have a queue of presses, so a brief key press is still seen. Gamepad buttons count as keys
/// (<see cref="GamepadKeys"/>).
/// Dispose it with the window: that closes its X connection.
/// </remarks>
public sealed class RaylibInputSource : IDisposable
{
    public const int MousePointerId = -1;

    // Keys that also act as a tap while KeysActAsTap is on (Space is the first key tap pointer, Enter the next).
    static readonly Key[] TapKeys = [Key.Space, Key.Enter];

    // Each game key and the Raylib keys that mean it; Escape is also the Android back button.
    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.A, KeyboardKey.A), (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.P, KeyboardKey.P),
        (Key.Q, KeyboardKey.Q), (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.W, KeyboardKey.W), (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Alpha0, KeyboardKey.Zero), (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two),
        (Key.Alpha3, KeyboardKey.Three), (Key.Alpha4, KeyboardKey.Four), (Key.Alpha5, KeyboardKey.Five),
        (Key.Alpha6, KeyboardKey.Six), (Key.Alpha7, KeyboardKey.Seven), (Key.Alpha8, KeyboardKey.Eight),
        (Key.Alpha9, KeyboardKey.Nine),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape), (Key.Escape, KeyboardKey.Back),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
    ];

    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // Raylib key code to game key, for the queue of presses.
    static readonly Key[] FromRaylib = BuildReverseMap();

    readonly PointerTracker pointers = new();
    readonly MouseButtonMerger mouse = new(MousePointerId);
    X11ButtonWatcher? watcher;
    bool watcherTried;
    readonly bool[] keyHeld = new bool[KeyCount];
    readonly bool[] keyNow = new bool[KeyCount];
    readonly bool[] keyBrief = new bool[KeyCount];
    bool hadFocus = true;
    bool? tapKeysOn;
    // The input the tap keys were set on: a host that moves to another engine sets them there too.
    InputSystem? tapKeysSetOn;
    double focusGainedAt = double.NegativeInfinity;

    /// <summary>
    /// A press this soon after the window got the focus is the click that brought it to the front
    /// (the window manager focuses on the press and then hands the press on): it is no tap.
    /// </summary>
    public const double FocusClickSeconds = 0.1;

    /// <summary>
    /// Space and Enter also act as a tap, so the game can be played from the keyboard: they press a
    /// result screen's button, and elsewhere the screen's centre. On by default.
    /// </summary>
    public bool KeysActAsTap { get; set; } = true;

    /// <summary>Read touch points as fingers besides the mouse. On by default.</summary>
    public bool ReadTouchPoints { get; set; } = true;

    /// <summary>Hear the left button from the X server too, where there is one. On by default; set before the first poll.</summary>
    public bool HearX11Buttons { get; set; } = true;

    /// <summary>The left button is also heard from the X server (there is an X display with XInput2).</summary>
    public bool HearsX11Buttons => watcher != null;

    /// <summary>Queues what happened since the last call into <c>engine.Input</c>.</summary>
    public void Poll(Engine engine)
    {
        var input = engine.Input;
        if (tapKeysOn != KeysActAsTap || !ReferenceEquals(tapKeysSetOn, input))
        {
            tapKeysOn = KeysActAsTap;
            tapKeysSetOn = input;
            input.SetTapKeys(KeysActAsTap ? TapKeys : []);
        }
        var render = new Vector2(GetRenderWidth(), GetRenderHeight());
        var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
        var scale = screen.X > 0 && screen.Y > 0 ? render / screen : Vector2.One;
        input.ScreenSize = render;

        if (!watcherTried && HearX11Buttons && IsWindowReady())
        {
            watcherTried = true;
            watcher = X11ButtonWatcher.TryOpen(out var whyNot);
            if (whyNot is not null) engine.Log.Warning($"Clicks shorter than a frame may be missed: {whyNot}.");
        }
        watcher?.Drain(); // also while unfocused, so edges from then are not taken for this window's

        bool focused = IsWindowFocused();
        if (!focused)
        {
            // Buttons released outside the window never report their release; end everything cleanly.
            if (hadFocus) LoseFocus(input);
            hadFocus = false;
            return;
        }
        if (!hadFocus) focusGainedAt = GetTime();
        hadFocus = true;

        PollKeys(input);
        PollPointers(input, scale, GetTime() - focusGainedAt < FocusClickSeconds);
    }

    public void Dispose()
    {
        watcher?.Dispose();
        watcher = null;
    }

    void PollPointers(InputSystem input, Vector2 scale, bool focusClick)
    {
        bool polledDown = IsMouseButtonDown(MouseButton.Left);
        var heard = watcher != null ? watcher.Edges : default;
        bool inside = false;
        var pointer = Vector2.Zero;
        if (heard.Length > 0 && watcher!.TryQueryPointer(out var onRoot))
        {
            // Window coordinates are X pixels here, like Raylib's own mouse position before scaling.
            var inWindow = onRoot - GetWindowPosition();
            inside = inWindow.X >= 0 && inWindow.Y >= 0 && inWindow.X < GetScreenWidth() && inWindow.Y < GetScreenHeight();
            pointer = inWindow * scale;
        }
        mouse.Frame(input, polledDown, GetMousePosition() * scale, heard, inside, pointer, focusClick);
        bool mouseDown = polledDown || mouse.IsHeld || mouse.IsIgnoringPress;

        if (ReadTouchPoints)
        {
            int touches = GetTouchPointCount();
            for (int i = 0; i < touches; i++)
            {
                // Where touch is turned into mouse events, a lone touch point while the button is down is that same finger.
                if (mouseDown && touches == 1) break;
                pointers.Held(input, GetTouchPointId(i), GetTouchPosition(i) * scale);
            }
        }

        pointers.EndPoll(input);
    }

    // Only the changes are queued. Raylib's key state is what is held at its event poll, so a key
    // pressed and let go between two polls shows only in its queue of presses: that is a brief press.
    void PollKeys(InputSystem input)
    {
        Array.Clear(keyNow);
        Array.Clear(keyBrief);
        foreach (var (key, raylib) in KeyMap)
            if (IsKeyDown(raylib)) keyNow[(int)key] = true;
        GamepadKeys.Hold(keyNow);
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var key = code > 0 && code < FromRaylib.Length ? FromRaylib[code] : Key.None;
            if (key != Key.None && !keyNow[(int)key] && !keyHeld[(int)key]) keyBrief[(int)key] = true;
        }
        for (int k = 1; k < KeyCount; k++)
        {
            if (keyBrief[k])
            {
                input.QueueKey((Key)k, true);
                input.QueueKey((Key)k, false);
            }
            else if (keyNow[k] != keyHeld[k])
            {
                keyHeld[k] = keyNow[k];
                input.QueueKey((Key)k, keyNow[k]);
            }
        }
    }

    static Key[] BuildReverseMap()
    {
        int size = 0;
        foreach (var (_, raylib) in KeyMap) size = System.Math.Max(size, (int)raylib + 1);
        var map = new Key[size];
        foreach (var (key, raylib) in KeyMap) map[(int)raylib] = key;
        return map;
    }

    void LoseFocus(InputSystem input)
    {
        mouse.Cancel(input);
        pointers.CancelAll(input);
        for (int k = 1; k < KeyCount; k++)
        {
            if (!keyHeld[k]) continue;
            input.QueueKey((Key)k, false);
            keyHeld[k] = false;
        }
    }
}
