using SkiaSharp;
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>The result screens' top stripes and their title ribbons.</summary>
static class Banners
{
    static readonly Tone RibbonWin = Palette.Purple;
    static readonly Tone RibbonLoss = new(new(0xA9, 0xBC, 0xE0), new(0x6B, 0x80, 0xB5), new(0x47, 0x57, 0x8C));
    static readonly Tone TitleText = new(new(0xFF, 0xFF, 0xFF), new(0xFF, 0xE6, 0x8F), new(0x9A, 0x5B, 0x00));
    static readonly Tone LossText = new(new(0xFF, 0xFF, 0xFF), new(0xE3, 0xEA, 0xF7), new(0x47, 0x57, 0x8C));

    public static IEnumerable<SpriteArt> Sprites(Lettering text)
    {
        yield return new SpriteArt("ui_green", 1080, 260, c => Stripe(c, 1080, Palette.Green));
        yield return new SpriteArt("ui_red", 1080, 260, c => Stripe(c, 1080, Palette.Red));
        yield return new SpriteArt("ui_level_conpleted", 860, 240, c =>
        {
            Stars(c, 430);
            Ribbon(c, 860, bandTop: 84, bandBottom: 200, arch: 16, RibbonWin);
            text.Title(c, "LEVEL COMPLETED", new SKRect(140, 106, 720, 170), TitleText, outline: 5, depth: 5, shadow: 0);
        });
        yield return new SpriteArt("ui_you_lost", 720, 220, c =>
        {
            // The band sags: the same ribbon, arched the other way.
            Ribbon(c, 720, bandTop: 48, bandBottom: 166, arch: -16, RibbonLoss);
            text.Title(c, "YOU LOST", new SKRect(150, 78, 570, 144), LossText, outline: 6, depth: 6, shadow: 0);
        });
    }

    /// <summary>A full-width band hanging from the top edge, candy-striped, with a darker lip and a shadow under it.</summary>
    static void Stripe(SKCanvas c, int width, Tone tone)
    {
        // The face runs past the sprite's sides and top so only the bottom edge shows an outline.
        using var face = Shapes.RoundRect(new SKRect(-40, -40, width + 40, 214), 0);
        Painter.Toon(c, face, tone, outline: 4, lip: 14, shadow: 5, gloss: false);
        c.Save();
        c.ClipPath(face, antialias: true);
        using (var stripe = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(34) })
            for (int x = -260; x < width + 80; x += 96)
            {
                using var band = Shapes.Polygon(new(x, -40), new(x + 44, -40), new(x + 44 + 150, 220), new(x + 150, 220));
                c.DrawPath(band, stripe);
            }
        using (var rim = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120), Style = SKPaintStyle.Stroke, StrokeWidth = 5 })
            c.DrawLine(-40, 204, width + 40, 204, rim);
        c.Restore();
        Painter.Gloss(c, face, fraction: 0.6f, alpha: 70);
    }

    /// <summary>
    /// A banner ribbon: an arched band across the middle, with notched tails folded behind each end.
    /// A positive <paramref name="arch"/> bows the band up, a negative one lets it sag.
    /// </summary>
    static void Ribbon(SKCanvas c, int width, float bandTop, float bandBottom, float arch, Tone tone)
    {
        // The tails show between the sprite's edge and the band's ends and reach a little way behind the band.
        float inset = width * 0.13f, overlap = 30, drop = 26;
        float endTop = bandTop + (arch > 0 ? arch : 0), endBottom = bandBottom + (arch > 0 ? 0 : arch);
        foreach (var side in new[] { -1, 1 })
        {
            float inward = -side;
            float edge = side < 0 ? inset : width - inset;
            float outer = side < 0 ? 14 : width - 14;
            float inner = edge + inward * overlap;
            float tTop = endTop + drop, tBottom = endBottom + drop;
            using var tailPath = Shapes.Polygon(
                new(outer, tTop), new(inner, tTop), new(inner, tBottom), new(outer, tBottom),
                new(outer + inward * 40, (tTop + tBottom) / 2));
            Painter.Toon(c, tailPath, new Tone(tone.Mid, tone.Dark, tone.Dark), outline: 5, shadow: 5, gloss: false);
            // The fold where the band turns behind itself into the tail.
            using var fold = Shapes.Polygon(new(edge, endBottom), new(inner, endBottom), new(inner, tBottom));
            Painter.Fill(c, fold, Palette.Ink);
        }
        float left = inset, right = width - inset, mid = width / 2f;
        using var band = Shapes.Build(b =>
        {
            b.MoveTo(left, endTop);
            b.QuadTo(mid, endTop - 2 * arch, right, endTop);
            b.LineTo(right, endBottom);
            b.QuadTo(mid, endBottom - 2 * arch, left, endBottom);
            b.Close();
        });
        Painter.Toon(c, band, tone, outline: 5, shadow: 6);
        // Stitching just inside the edges.
        using var seam = Shapes.Build(b =>
        {
            b.MoveTo(left + 10, endTop + 12);
            b.QuadTo(mid, endTop + 12 - 2 * arch, right - 10, endTop + 12);
            b.MoveTo(left + 10, endBottom - 12);
            b.QuadTo(mid, endBottom - 12 - 2 * arch, right - 10, endBottom - 12);
        });
        using var dash = SKPathEffect.CreateDash([14, 10], 0);
        using var stitch = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White.WithAlpha(150), PathEffect = dash, StrokeCap = SKStrokeCap.Round };
        c.DrawPath(seam, stitch);
    }

    /// <summary>Three gold stars over the ribbon, the middle one larger, and a few sparkles.</summary>
    static void Stars(SKCanvas c, float centre)
    {
        foreach (var (dx, y, r) in new[] { (-118f, 58f, 30f), (118f, 58f, 30f), (0f, 46f, 42f) })
        {
            using var star = Shapes.Star(centre + dx, y, r, r * 0.5f);
            Painter.Toon(c, star, Palette.Gold, outline: 4, lip: 3, shadow: 3);
        }
        foreach (var (x, y, r) in new[] { (centre - 200f, 36f, 14f), (centre + 196f, 28f, 11f), (centre - 60f, 12f, 8f), (centre + 66f, 14f, 9f) })
        {
            using var sparkle = Shapes.Star(x, y, r, r * 0.28f, points: 4);
            Painter.Fill(c, sparkle, SKColors.White);
            Painter.Stroke(c, sparkle, 2, Palette.Gold.Mid);
        }
    }
}
