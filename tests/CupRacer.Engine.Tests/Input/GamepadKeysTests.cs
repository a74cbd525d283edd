/*
 * Checks how held gamepad buttons are merged into the array of held keys. Hold takes that array
 * and a function that answers whether a button is down on a given pad, so a lambda can play the
 * pads and no device is needed.
 */
using CupRacer.Engine.Input;
using CupRacer.Engine.Raylib.Input;
using Raylib_cs;

namespace CupRacer.Engine.Tests.Input;

public class GamepadKeysTests
{
    /// <summary>
    /// Keys index the array by their enum value, so this size fits only while the values run from 0
    /// without gaps.
    /// </summary>
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    [Theory]
    [InlineData(0, GamepadButton.RightFaceDown, Key.Space)]
    [InlineData(0, GamepadButton.RightFaceRight, Key.Space)]
    [InlineData(1, GamepadButton.RightFaceLeft, Key.Space)]
    [InlineData(3, GamepadButton.RightFaceUp, Key.Space)]
    [InlineData(2, GamepadButton.MiddleRight, Key.Enter)] // Start
    [InlineData(0, GamepadButton.MiddleLeft, Key.None)] // Select is nothing of ours
    [InlineData(0, GamepadButton.LeftFaceDown, Key.None)] // nor the pad's arrows
    [InlineData(0, GamepadButton.RightTrigger1, Key.None)]
    public void A_held_button_holds_its_key_on_any_pad(int pad, GamepadButton button, Key key)
    {
        var keys = new bool[KeyCount];

        GamepadKeys.Hold(keys, (p, b) => p == pad && b == button);

        // Starts past index 0, the place of Key.None, so a None row expects no key at all to be
        // held.
        for (int k = 1; k < KeyCount; k++) Assert.Equal((Key)k == key, keys[k]);
    }

    [Fact]
    public void Buttons_only_add_to_what_the_keyboard_holds()
    {
        var keys = new bool[KeyCount];
        keys[(int)Key.Space] = true;
        keys[(int)Key.Escape] = true;

        // Hold sets entries and leaves the rest alone; writing false for an idle button would
        // release keys held on the keyboard.
        GamepadKeys.Hold(keys, (_, _) => false);
        Assert.True(keys[(int)Key.Space]);
        Assert.True(keys[(int)Key.Escape]);

        GamepadKeys.Hold(keys, (_, b) => b == GamepadButton.MiddleRight);
        Assert.True(keys[(int)Key.Enter]);
        Assert.True(keys[(int)Key.Space]);
    }
}
