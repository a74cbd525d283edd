using SkiaSharp;
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>The flying reward coin and the gold counter's icon: one coin, two centres, so coins visibly land on the icon.</summary>
static class Coins
{
    public static IEnumerable<SpriteArt> Sprites()
    {
        yield return new SpriteArt("ui_Purple", 96, 96, c => Coin(c, Palette.Purple));
        yield return new SpriteArt("ui_gold_icon", 96, 96, c => Coin(c, Palette.Gold));
    }

    static void Coin(SKCanvas c, Tone centre)
    {
        const float cx = 48, cy = 44;
        using var rim = Shapes.Circle(cx, cy, 38);
        Painter.Toon(c, rim, Palette.Gold, outline: 4, lip: 5, shadow: 3);
        using var inner = Shapes.Circle(cx, cy, 27);
        // Darker at the top: the centre reads as pressed into the coin.
        using (var sunk = Painter.Vertical(inner.TightBounds, centre.Dark, centre.Mid))
            Painter.Fill(c, inner, sunk);
        Painter.Stroke(c, inner, 3, Palette.Gold.Dark);
        using var star = Shapes.Star(cx, cy + 1, 17, 8);
        Painter.Toon(c, star, Palette.Gold, outline: 2, shadow: 0);
        // A glint on the rim.
        using var glint = Shapes.Ellipse(new SKRect(cx - 26, cy - 32, cx - 12, cy - 22));
        Painter.Fill(c, glint, SKColors.White.WithAlpha(200));
    }
}
