using SkiaSharp;

namespace UiSheet.Drawing;

/// <summary>
/// The one cartoon recipe every shape uses: a soft drop shadow, a thick ink outline, an optional darker
/// lip under the face (the 3D button look), the face fill and a gloss over its upper part.
/// </summary>
static class Painter
{
    public static SKShader Vertical(SKRect bounds, SKColor top, SKColor bottom) =>
        SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom), [top, bottom], SKShaderTileMode.Clamp);

    public static SKShader Vertical(SKRect bounds, Tone tone) => Vertical(bounds, tone.Light, tone.Mid);

    public static void Fill(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(path, paint);
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKShader shader)
    {
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(path, paint);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, float width, SKColor color)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            Color = color,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };
        canvas.DrawPath(path, paint);
    }

    /// <summary>A blurred copy of the shape, grown by <paramref name="spread"/>, <paramref name="dy"/> lower.</summary>
    public static void Shadow(SKCanvas canvas, SKPath path, float dy, float sigma, float spread = 0, SKColor? color = null)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = color ?? Palette.Shadow,
            Style = spread > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill,
            StrokeWidth = spread * 2,
            StrokeJoin = SKStrokeJoin.Round,
            MaskFilter = sigma > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma) : null,
        };
        canvas.Save();
        canvas.Translate(0, dy);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }

    /// <summary>A white sheen fading down over the top <paramref name="fraction"/> of the shape.</summary>
    public static void Gloss(SKCanvas canvas, SKPath path, float fraction = 0.5f, byte alpha = 110)
    {
        var b = path.TightBounds;
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, b.Top), new SKPoint(0, b.Top + b.Height * fraction),
            [SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * fraction), paint);
        canvas.Restore();
    }

    /// <summary>
    /// Shadow, outline, lip and face of <paramref name="face"/>. The outline is <paramref name="outline"/>
    /// wide outside the face; a <paramref name="lip"/> above 0 puts a copy of the face that much lower,
    /// in <paramref name="lipColor"/>, behind it.
    /// </summary>
    public static void Toon(SKCanvas canvas, SKPath face, SKShader fill, float outline = 5, float lip = 0, SKColor? lipColor = null,
        float shadow = 6, float shadowBlur = 4, bool gloss = true)
    {
        using var body = lip > 0 ? Shapes.Union(new SKPath(face), Lowered(face, lip)) : new SKPath(face);
        if (shadow > 0) Shadow(canvas, body, shadow, shadowBlur, outline);
        if (outline > 0) Stroke(canvas, body, outline * 2, Palette.Ink);
        if (lip > 0) Fill(canvas, body, lipColor ?? Palette.Ink);
        Fill(canvas, face, fill);
        if (gloss) Gloss(canvas, face);
    }

    static SKPath Lowered(SKPath path, float dy)
    {
        var copy = new SKPath(path);
        copy.Offset(0, dy);
        return copy;
    }

    public static void Toon(SKCanvas canvas, SKPath face, Tone tone, float outline = 5, float lip = 0, float shadow = 6, bool gloss = true)
    {
        using var fill = Vertical(face.TightBounds, tone);
        Toon(canvas, face, fill, outline, lip, tone.Dark, shadow, gloss: gloss);
    }
}
