/*
 * Paints the tipped cup scene as one 400 x 400 sprite, back to front: ground shadow, puddle,
 * drops, cup, face. PaperCup and SadFace draw around the origin, so TippedCup places them by
 * moving and turning the canvas between Save and Restore. Those pairs must stay balanced, or the
 * cup's transform carries over to the face.
 */
using SkiaSharp;
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>The failure screen's picture: the racer's paper cup lying tipped over in a puddle, looking sad.</summary>
static class Pictures
{
    public static IEnumerable<SpriteArt> Sprites()
    {
        yield return new SpriteArt("ui_try_again", 400, 400, TippedCup);
    }

    static void TippedCup(SKCanvas c)
    {
        // Shifts the whole scene, since it comes before the first Save: the ground's top at y 318
        // lands at 296.
        c.Translate(8, -22);
        using (var ground = Shapes.Ellipse(new SKRect(40, 318, 372, 364)))
            Painter.Shadow(c, ground, 0, 6, color: Palette.Shadow.WithAlpha(60));

        // The spill runs out of the cup's mouth on the right.
        using var puddle = Shapes.Union(Shapes.Ellipse(new SKRect(190, 304, 388, 354)), Shapes.Ellipse(new SKRect(236, 290, 344, 330)));
        using (var water = Painter.Vertical(puddle.TightBounds, Palette.WaterLight, Palette.Water))
            Painter.Toon(c, puddle, water, outline: 4, shadow: 0);
        foreach (var (x, y, r) in new[] { (352f, 278f, 9f), (372f, 300f, 6f), (318f, 262f, 6f) })
        {
            using var drop = Shapes.Circle(x, y, r);
            using var dropFill = Painter.Vertical(drop.TightBounds, Palette.WaterLight, Palette.Water);
            Painter.Toon(c, drop, dropFill, outline: 3, shadow: 0);
        }

        c.Save();
        // The calls act on the drawing in reverse: the cup turns about its own origin, then moves.
        // Turned 78 degrees clockwise, the rim's top at (0, -140) ends near (322, 209), so the
        // mouth faces right, over the puddle.
        c.Translate(185, 238);
        c.RotateDegrees(78);
        PaperCup(c);
        c.Restore();
        // The face stays nearly upright on the lying cup so it still reads as a face.
        c.Save();
        c.Translate(140, 218);
        c.RotateDegrees(-10);
        c.Scale(0.9f);
        SadFace(c);
        c.Restore();
    }

    /// <summary>An upright cup around the origin, mouth up (towards -y).</summary>
    internal static void PaperCup(SKCanvas c)
    {
        using var body = Shapes.Rounded(Shapes.Polygon(new(-100, -120), new(100, -120), new(70, 120), new(-70, 120)), 12);
        // The gradient turns with the canvas, so on the lying cup its PaperShade end comes out
        // underneath.
        using var paper = SKShader.CreateLinearGradient(new SKPoint(-100, 0), new SKPoint(100, 0), [Palette.Paper, Palette.PaperShade], SKShaderTileMode.Clamp);
        Painter.Toon(c, body, paper, outline: 6, shadow: 0, gloss: false);
        c.Save();
        c.ClipPath(body, antialias: true);
        using (var band = new SKPaint { IsAntialias = true, Color = Palette.Red.Mid })
            c.DrawRect(-120, -70, 240, 36, band);
        using (var edge = new SKPaint { IsAntialias = true, Color = Palette.Red.Dark })
            c.DrawRect(-120, -38, 240, 4, edge);
        c.Restore();
        // Drawn after Restore because it overhangs the body by 14 px on each side, which the clip
        // would cut away.
        using var rim = Shapes.RoundRect(new SKRect(-114, -140, 114, -112), 14);
        using var rimFill = Painter.Vertical(rim.TightBounds, Palette.Paper, Palette.PaperShade);
        Painter.Toon(c, rim, rimFill, outline: 6, shadow: 0, gloss: false);
    }

    static void SadFace(SKCanvas c)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var eye = Shapes.Ellipse(new SKRect(side * 32 - 10, 4, side * 32 + 10, 28));
            Painter.Fill(c, eye, Palette.Ink);
            // The 3 px offset is not mirrored by side, so both highlights sit on the left, as if
            // lit from one direction.
            using var spark = Shapes.Circle(side * 32 - 3, 11, 4);
            Painter.Fill(c, spark, SKColors.White);
            // Brows rise towards the middle: worried.
            using var brow = Shapes.Build(b =>
            {
                b.MoveTo(side * 50, -4);
                b.LineTo(side * 18, -14);
            });
            Painter.Stroke(c, brow, 6, Palette.Ink);
        }
        // Sweeps from 205 to 335 degrees, over the oval's top at 270, which gives a downturned
        // mouth.
        using var mouth = Shapes.Build(b => b.AddArc(new SKRect(-24, 52, 24, 96), 205, 130));
        Painter.Stroke(c, mouth, 7, Palette.Ink);
        // Starts and ends at (-38, 30), 2 px below the left eye, so the closed outline comes to a
        // point there.
        using var tear = Shapes.Build(b =>
        {
            b.MoveTo(-38, 30);
            b.CubicTo(-30, 44, -26, 52, -32, 58);
            b.CubicTo(-38, 62, -48, 58, -46, 50);
            b.CubicTo(-45, 44, -40, 38, -38, 30);
            b.Close();
        });
        using var tearFill = Painter.Vertical(tear.TightBounds, Palette.WaterLight, Palette.Water);
        Painter.Toon(c, tear, tearFill, outline: 3, shadow: 0, gloss: false);
    }
}
