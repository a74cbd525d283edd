/*
 * Pairs the painters of the stretchable widgets with the nine-slice borders that fit them; the
 * knob sets none and keeps the empty default. Shine and inner shadows lie inside those borders,
 * because the middle is what gets stretched. A change to a painter's coordinates therefore means
 * checking its Border in Sprites too. Button and SwitchTrack take a Tone, so their colour variants
 * share one shape.
 */
using SkiaSharp;
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>Stretchable pieces of the layouts: panel, buttons, progress bar, switch. Their decoration stays inside the nine-slice borders.</summary>
static class Widgets
{
    public static IEnumerable<SpriteArt> Sprites()
    {
        // The face's left corners end at x 38 (8 + 30), inside the 44 px border, and 40 px remain
        // between the side borders to stretch.
        yield return new SpriteArt("ui_panel", 128, 128, Panel) { Border = new Borders(44, 48, 44, 44) };
        yield return new SpriteArt("ui_button_green", 192, 128, c => Button(c, Palette.Green)) { Border = new Borders(52, 60, 52, 52) };
        yield return new SpriteArt("ui_button_orange", 192, 128, c => Button(c, Palette.Orange)) { Border = new Borders(52, 60, 52, 52) };
        // The track is 40 px high, so its round ends are 20 px deep and finish at x 24, exactly
        // the side border; a taller capsule needs wider borders.
        yield return new SpriteArt("ui_progress_bg", 128, 48, ProgressTrack) { Border = new Borders(24, 22, 24, 22) };
        yield return new SpriteArt("ui_progress_fill", 128, 40, ProgressFill) { Border = new Borders(20, 18, 20, 18) };
        yield return new SpriteArt("ui_switch_on", 160, 80, c => SwitchTrack(c, Palette.Green)) { Border = Borders.All(38) };
        yield return new SpriteArt("ui_switch_off", 160, 80, c => SwitchTrack(c, Palette.Grey)) { Border = Borders.All(38) };
        yield return new SpriteArt("ui_switch_knob", 76, 76, SwitchKnob);
    }

    static void Panel(SKCanvas c)
    {
        using var face = Shapes.RoundRect(new SKRect(8, 6, 120, 106), 30);
        using var fill = SKShader.CreateColor(Palette.Cream);
        Painter.Toon(c, face, fill, outline: 4, lip: 8, lipColor: Palette.CreamShade, shadow: 3, shadowBlur: 3, gloss: false);
    }

    static void Button(SKCanvas c, Tone tone)
    {
        using var face = Shapes.RoundRect(new SKRect(8, 6, 184, 100), 36);
        using var fill = Painter.Vertical(new SKRect(0, 6, 0, 60), tone.Light, tone.Mid);
        Painter.Toon(c, face, fill, outline: 4, lip: 12, lipColor: tone.Dark, shadow: 3, shadowBlur: 3, gloss: false);
        // A glossy strip along the top, inside the top border so stretching keeps it crisp.
        using var shine = Shapes.Capsule(new SKRect(24, 14, 168, 34));
        // The strip's round ends lie before x 34 and after x 158, within the 52 px side borders,
        // so only its straight part stretches.
        Painter.Fill(c, shine, SKColors.White.WithAlpha(90));
    }

    static void ProgressTrack(SKCanvas c)
    {
        using var track = Shapes.Capsule(new SKRect(4, 4, 124, 44));
        Painter.Fill(c, track, Palette.Ink.WithAlpha(140));
        // An inner shadow along the top makes the track look sunk.
        c.Save();
        c.ClipPath(track, antialias: true);
        // Fades out at y 22, where the top border ends, so the stretched middle rows hold no
        // gradient.
        using (var inset = Painter.Vertical(new SKRect(0, 4, 0, 22), Palette.Ink.WithAlpha(150), Palette.Ink.WithAlpha(0)))
        using (var paint = new SKPaint { IsAntialias = true, Shader = inset })
            c.DrawRect(0, 4, 128, 20, paint);
        c.Restore();
        // Stroked last and outside the clip, so the white edge is whole and covers the shadow's
        // rim.
        Painter.Stroke(c, track, 4, SKColors.White);
    }

    static void ProgressFill(SKCanvas c)
    {
        using var bar = Shapes.Capsule(new SKRect(4, 4, 124, 36));
        Painter.Toon(c, bar, Palette.Green, outline: 0, shadow: 0, gloss: false);
        // Ends at y 17, just inside the 18 px top border, so the shine keeps its height when the
        // bar is stretched.
        using var shine = Shapes.Capsule(new SKRect(14, 9, 114, 17));
        Painter.Fill(c, shine, SKColors.White.WithAlpha(120));
    }

    static void SwitchTrack(SKCanvas c, Tone tone)
    {
        using var track = Shapes.Capsule(new SKRect(6, 5, 154, 67));
        using var fill = SKShader.CreateColor(tone.Mid);
        Painter.Toon(c, track, fill, outline: 4, shadow: 3, shadowBlur: 2, gloss: false);
        c.Save();
        c.ClipPath(track, antialias: true);
        // Gone by y 30, well inside the 38 px border.
        using (var inset = Painter.Vertical(new SKRect(0, 5, 0, 30), tone.Dark, tone.Dark.WithAlpha(0)))
        using (var paint = new SKPaint { IsAntialias = true, Shader = inset })
            c.DrawRect(0, 5, 160, 25, paint);
        c.Restore();
    }

    static void SwitchKnob(SKCanvas c)
    {
        // At 54 px across, the knob leaves 4 px of the 62 px high track showing above and below
        // when centred on it.
        using var knob = Shapes.Circle(38, 35, 27);
        using var fill = Painter.Vertical(knob.TightBounds, Palette.Paper, Palette.PaperShade);
        Painter.Toon(c, knob, fill, outline: 4, shadow: 4, shadowBlur: 2);
    }
}
