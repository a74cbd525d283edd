using SkiaSharp;

namespace UiSheet.Drawing;

/// <summary>Baked titles: text turned into a path, fitted into a box and painted in the cartoon recipe.</summary>
sealed class Lettering : IDisposable
{
    const float LayoutSize = 200;

    readonly SKFont font;

    public Lettering(SKTypeface typeface)
    {
        font = new SKFont(typeface, LayoutSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
    }

    /// <summary>The glyph outlines of <paramref name="text"/>, scaled to fit <paramref name="box"/> and centred in it.</summary>
    public SKPath Fit(string text, SKRect box)
    {
        var path = font.GetTextPath(text, new SKPoint(0, 0));
        var b = path.TightBounds;
        if (b.Width <= 0 || b.Height <= 0) throw new InvalidOperationException($"the font has no outlines for \"{text}\"");
        float scale = Math.Min(box.Width / b.Width, box.Height / b.Height);
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        path.Transform(m);
        return path;
    }

    /// <summary>
    /// Paints <paramref name="text"/> into <paramref name="box"/> (the box holds the glyphs; the outline,
    /// the extruded side and the shadow go around it).
    /// </summary>
    public void Title(SKCanvas canvas, string text, SKRect box, Tone tone, float outline, float depth, float shadow = 4)
    {
        using var glyphs = Fit(text, box);
        using var fill = Painter.Vertical(glyphs.TightBounds, tone.Light, tone.Mid);
        // A tight shadow of the face alone: it stays under the extruded side and out of the letters' holes.
        if (shadow > 0) Painter.Shadow(canvas, glyphs, depth + shadow, 4);
        Painter.Toon(canvas, glyphs, fill, outline, depth, tone.Dark, shadow: 0, gloss: true);
    }

    public void Dispose() => font.Dispose();
}
