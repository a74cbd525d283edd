using CupRacer.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CupRacer.Engine.Raylib.Input;

/// <summary>
/// Gamepads read as keys, so they go every way the keys go: any face button is Space (a tap, and
/// what Space does in the menus), Start is Enter. A button held on any pad holds its key.
/// </summary>
public static class GamepadKeys
{
    /// <summary>Pads looked at: raylib numbers them from 0.</summary>
    public const int MaxGamepads = 4;

    static readonly (GamepadButton Button, Key Key)[] Map =
    [
        (GamepadButton.RightFaceDown, Key.Space), (GamepadButton.RightFaceRight, Key.Space),
        (GamepadButton.RightFaceLeft, Key.Space), (GamepadButton.RightFaceUp, Key.Space),
        (GamepadButton.MiddleRight, Key.Enter),
    ];

    static readonly Func<int, GamepadButton, bool> Raylib = static (pad, button) => IsGamepadAvailable(pad) && IsGamepadButtonDown(pad, button);

    /// <summary>Sets the keys of the buttons held on the window's gamepads; leaves the others as they are.</summary>
    public static void Hold(bool[] keysDown) => Hold(keysDown, Raylib);

    /// <summary>The same, with the pads' buttons read through <paramref name="isDown"/> (pad number, button).</summary>
    public static void Hold(bool[] keysDown, Func<int, GamepadButton, bool> isDown)
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
            foreach (var (button, key) in Map)
                if (isDown(pad, button)) keysDown[(int)key] = true;
    }
}

/// <summary>
/// Runs the motors of every connected gamepad for a vibration request.
/// </summary>
/// <remarks>
/// Raylib 5.5 declares <c>SetGamepadVibration</c> and Raylib-cs 7.0.2 binds it, but the native
/// libraries in that package are raylib's GLFW build, which has no rumble: there the call only logs
/// a warning. Those warnings are held back around the call; a raylib built on SDL does rumble.
/// </remarks>
public static class GamepadRumble
{
    public static void Start(float strength, float seconds)
    {
        for (int pad = 0; pad < GamepadKeys.MaxGamepads; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            SetTraceLogLevel(TraceLogLevel.Error);
            SetGamepadVibration(pad, strength, strength, seconds);
            SetTraceLogLevel(Host.RaylibHost.TraceLevel);
        }
    }
}
