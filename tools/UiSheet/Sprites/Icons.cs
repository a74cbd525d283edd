/*
 * Hands out the round buttons, the badge and the small symbols as SpriteArt entries, each pairing
 * a name and canvas size with the method that paints it. The sequence is lazy and so is the
 * painting: a picture is drawn only when a caller invokes an entry's Paint. The painters work in
 * fixed pixel coordinates, so a size in Sprites and the numbers in its painter must change
 * together. NoteHead, Sparkle and Bar build paths around a given centre, which Shapes.Union merges
 * before Painter draws them.
 */
using SkiaSharp;
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>Round buttons, the level badge and the small symbols of the HUD and the settings window.</summary>
static class Icons
{
    public static IEnumerable<SpriteArt> Sprites()
    {
        yield return new SpriteArt("ui_button_settings", 128, 128, SettingsButton);
        yield return new SpriteArt("ui_button_close", 96, 96, CloseButton);
        yield return new SpriteArt("ui_level_badge", 128, 128, LevelBadge);
        yield return new SpriteArt("ui_icon_music", 96, 96, Music);
        yield return new SpriteArt("ui_icon_vibrate", 96, 96, Vibrate);
        yield return new SpriteArt("ui_icon_quality", 96, 96, Quality);
        yield return new SpriteArt("ui_icon_cup", 96, 96, Cup);
        yield return new SpriteArt("ui_finger", 160, 220, Finger);
    }

    static void SettingsButton(SKCanvas c)
    {
        // The centre sits at y 58, not 64: the disc spans 8 to 108, which leaves 20 px below it
        // for the lip and shadow.
        using var disc = Shapes.Circle(64, 58, 50);
        Painter.Toon(c, disc, Palette.Blue, outline: 5, lip: 8, shadow: 3);
        using var gear = Shapes.Gear(64, 58, 33, 24, 10, teeth: 8);
        using var white = SKShader.CreateColor(SKColors.White);
        Painter.Toon(c, gear, white, outline: 3, shadow: 0, gloss: false);
    }

    static void CloseButton(SKCanvas c)
    {
        using var disc = Shapes.Circle(48, 44, 37);
        Painter.Toon(c, disc, Palette.Red, outline: 4, lip: 6, shadow: 3);
        // The bars are merged first so that the outline follows the cross as a whole instead of
        // running through its middle.
        using var cross = Shapes.Union(Bar(48, 44, 44, 13, 45), Bar(48, 44, 44, 13, -45));
        using var white = SKShader.CreateColor(SKColors.White);
        Painter.Toon(c, cross, white, outline: 3, shadow: 0, gloss: false);
    }

    static void LevelBadge(SKCanvas c)
    {
        using var rosette = Shapes.Scalloped(64, 60, 46, 14, 9);
        Painter.Toon(c, rosette, Palette.Gold, outline: 4, lip: 6, shadow: 3);
        using var inner = Shapes.Circle(64, 60, 37);
        using (var fill = Painter.Vertical(inner.TightBounds, Palette.Purple))
            Painter.Fill(c, inner, fill);
        Painter.Stroke(c, inner, 4, SKColors.White);
        Painter.Gloss(c, inner, fraction: 0.45f, alpha: 80);
    }

    /// <summary>Two beamed eighth notes.</summary>
    static void Music(SKCanvas c)
    {
        // The second head lies 40 px right and 10 px up, and the beam climbs at the same slope (12
        // px over 48). The stems start just inside the beam and end at the heads' centres, so the
        // union shows no joints.
        using var note = Shapes.Union(
            NoteHead(30, 72), NoteHead(70, 62),
            Shapes.RoundRect(new SKRect(37, 24, 45, 72), 2), Shapes.RoundRect(new SKRect(77, 14, 85, 62), 2),
            Shapes.Polygon(new(37, 22), new(85, 10), new(85, 27), new(37, 39)));
        Painter.Toon(c, note, Palette.Purple, outline: 4, shadow: 3);
    }

    static SKPath NoteHead(float cx, float cy)
    {
        var head = Shapes.Ellipse(new SKRect(cx - 15, cy - 10, cx + 15, cy + 10));
        // Turns about the head's own centre, so it stays where the caller put it; y points down,
        // so the negative angle lifts the right end.
        head.Transform(SKMatrix.CreateRotationDegrees(-25, cx, cy));
        return head;
    }

    /// <summary>
    /// Distances from the phone's middle. Its side is 16 px out, so the inner mark clears it by 8
    /// px, and the outer one comes within 13 px of the canvas edge.
    /// </summary>
    static readonly float[] ShakeMarkRadii = [24f, 35f];

    /// <summary>A phone with shake marks either side.</summary>
    static void Vibrate(SKCanvas c)
    {
        using var phone = Shapes.RoundRect(new SKRect(32, 12, 64, 82), 9);
        Painter.Toon(c, phone, Palette.Blue, outline: 4, shadow: 3, gloss: false);
        using var screen = Shapes.RoundRect(new SKRect(37, 20, 59, 66), 3);
        Painter.Fill(c, screen, Palette.Blue.Light);
        using var button = Shapes.Circle(48, 74, 3);
        Painter.Fill(c, button, Palette.Ink);
        using var marks = Shapes.Build(b =>
        {
            foreach (var r in ShakeMarkRadii)
            {
                var oval = new SKRect(48 - r, 47 - r, 48 + r, 47 + r);
                // Angles run clockwise from +x: 150 to 210 is centred on the left side, -30 to 30
                // on the right. Each AddArc starts its own contour, so no line joins them.
                b.AddArc(oval, 150, 60);
                b.AddArc(oval, -30, 60);
            }
        });
        Painter.Stroke(c, marks, 5, Palette.Ink);
    }

    /// <summary>Two four-pointed sparkles: the picture's quality.</summary>
    static void Quality(SKCanvas c)
    {
        using var sparkles = Shapes.Union(Sparkle(42, 54, 34, 9), Sparkle(74, 22, 15, 5));
        Painter.Toon(c, sparkles, Palette.Gold, outline: 4, shadow: 3);
    }

    /// <summary>
    /// Goes clockwise from the top, alternating tips at r with inner corners at waist on both axes.
    /// The sides bend inwards only while waist is below r / 2, where the shape becomes a plain
    /// diamond: for r 34 that is 17, and 9 gives slim points.
    /// </summary>
    static SKPath Sparkle(float cx, float cy, float r, float waist) => Shapes.Polygon(
        new(cx, cy - r), new(cx + waist, cy - waist), new(cx + r, cy), new(cx + waist, cy + waist),
        new(cx, cy + r), new(cx - waist, cy + waist), new(cx - r, cy), new(cx - waist, cy - waist));

    /// <summary>The game's paper cup: white, tapered, with a red band and a rolled rim.</summary>
    static void Cup(SKCanvas c)
    {
        using var body = Shapes.Rounded(Shapes.Polygon(new(20, 22), new(76, 22), new(66, 86), new(30, 86)), 5);
        using var paper = SKShader.CreateLinearGradient(new SKPoint(20, 0), new SKPoint(76, 0), [Palette.Paper, Palette.PaperShade], SKShaderTileMode.Clamp);
        Painter.Toon(c, body, paper, outline: 4, shadow: 3, gloss: false);
        c.Save();
        // The band spans the full canvas and the clip cuts it to the tapered body. Restore must
        // come before the rim, which is wider than the body (14 to 82 against 20 to 76) and would
        // lose its ends.
        c.ClipPath(body, antialias: true);
        using (var band = new SKPaint { IsAntialias = true, Color = Palette.Red.Mid })
            c.DrawRect(0, 44, 96, 18, band);
        c.Restore();
        using var rim = Shapes.RoundRect(new SKRect(14, 14, 82, 27), 6);
        using var rimFill = Painter.Vertical(rim.TightBounds, Palette.Paper, Palette.PaperShade);
        Painter.Toon(c, rim, rimFill, outline: 4, shadow: 0, gloss: false);
    }

    /// <summary>A white-gloved hand pointing up, with tap marks at the fingertip: the tap guide.</summary>
    static void Finger(SKCanvas c)
    {
        // Painted before the hand, whose palm reaches y 184 and so covers the cuff's top edge at
        // 176.
        using var cuff = Shapes.RoundRect(new SKRect(54, 176, 124, 204), 8);
        Painter.Toon(c, cuff, Palette.Blue, outline: 4, shadow: 4, gloss: false);

        using var hand = Shapes.Union(
            Shapes.RoundRect(new SKRect(66, 30, 100, 130), 17), // the pointing finger
            Shapes.RoundRect(new SKRect(46, 104, 134, 184), 14), // palm
            Shapes.RoundRect(new SKRect(90, 108, 138, 136), 14), // folded fingers, top to bottom
            Shapes.RoundRect(new SKRect(90, 132, 136, 160), 14),
            Shapes.RoundRect(new SKRect(88, 156, 130, 182), 14),
            Shapes.RoundRect(new SKRect(30, 118, 78, 146), 14)); // thumb
        using var glove = SKShader.CreateLinearGradient(new SKPoint(30, 0), new SKPoint(138, 0), [Palette.Paper, Palette.PaperShade], SKShaderTileMode.Clamp);
        Painter.Toon(c, hand, glove, outline: 5, shadow: 5, gloss: false);

        // The union removes the edges between the folded fingers, so lines mark them again in the
        // middle of each overlap: 132 to 136 gives y 134, 156 to 160 gives y 158.
        using var creases = Shapes.Build(b =>
        {
            b.MoveTo(102, 134); b.LineTo(128, 134);
            b.MoveTo(102, 158); b.LineTo(126, 158);
            b.MoveTo(52, 132); b.LineTo(70, 132);
        });
        Painter.Stroke(c, creases, 3, Palette.Ink);

        using var taps = Shapes.Build(b =>
        {
            foreach (var deg in new[] { -150f, -90f, -30f })
            {
                float a = deg * MathF.PI / 180;
                // Measured from about the centre of the fingertip's rounding: the upright mark
                // runs from y 16 to y 4, clear of the tip at 30.
                b.MoveTo(Shapes.Polar(83, 46, 30, a));
                b.LineTo(Shapes.Polar(83, 46, 42, a));
            }
        });
        Painter.Stroke(c, taps, 6, Palette.Orange.Mid);
    }

    static SKPath Bar(float cx, float cy, float length, float thickness, float degrees)
    {
        // Laid flat around the centre and then turned about it, so length is measured along the
        // turned bar.
        var bar = Shapes.Capsule(new SKRect(cx - length / 2, cy - thickness / 2, cx + length / 2, cy + thickness / 2));
        bar.Transform(SKMatrix.CreateRotationDegrees(degrees, cx, cy));
        return bar;
    }
}
