/*
 * Supplies three small white sprites: a solid square, a soft dot and a rounded confetti square,
 * each drawn by the delegate in its entry.
 */
using SkiaSharp;

namespace UiSheet.Sprites;

/// <summary>Plain white pieces that the UI and the particle effects tint themselves.</summary>
static class Particles
{
    public static IEnumerable<SpriteArt> Sprites()
    {
        yield return new SpriteArt("white", 4, 4, c => c.Clear(SKColors.White));
        yield return new SpriteArt("particle", 32, 32, SoftDot);
        yield return new SpriteArt("confetti", 16, 16, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawRoundRect(new SKRect(1, 1, 15, 15), 3, 3, paint);
        });
    }

    static void SoftDot(SKCanvas c)
    {
        // Solid to 4.8 px from the centre (0.3 of 16), half faded at 10.4 and clear from 16
        // outwards, so the square's corners stay empty.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(16, 16), 16,
            [SKColors.White, SKColors.White, SKColors.White.WithAlpha(0)], [0, 0.3f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRect(0, 0, 32, 32, paint);
    }
}
