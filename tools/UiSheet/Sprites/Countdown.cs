using SkiaSharp;
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>The big count-down numbers and the "GO!" that ends it.</summary>
static class Countdown
{
    const int Size = 300;

    public static IEnumerable<SpriteArt> Sprites(Lettering text)
    {
        yield return Digit(text, "ui_three", "3", Palette.Red);
        yield return Digit(text, "ui_two", "2", Palette.Orange);
        yield return Digit(text, "ui_one", "1", Palette.Green);
        yield return new SpriteArt("ui_go", 460, Size, c => text.Title(c, "GO!", new SKRect(44, 40, 416, 236), Palette.Blue, outline: 12, depth: 12));
        // Shown for a count the game has no picture for; a different colour tells it apart.
        yield return Digit(text, "one", "1", Palette.Purple);
    }

    static SpriteArt Digit(Lettering text, string name, string digit, Tone tone) =>
        new(name, Size, Size, c => text.Title(c, digit, new SKRect(70, 30, 230, 236), tone, outline: 12, depth: 12));
}
