using SkiaSharp;
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>
/// The program's icon: the racer's paper cup in mid-flip over a patch of water, on a rounded tile.
/// Drawn on a 256-unit square and scaled to each size, so the small ones are drawn, not shrunk.
/// </summary>
static class AppIcon
{
    const float Units = 256f;

    /// <summary>What the window shows in its title bar and the Linux menus (a PNG in the assets).</summary>
    public const int WindowSize = 256;

    /// <summary>The sizes in the Windows icon file, small to large.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    public static SpriteArt At(int size) => new("app_icon", size, size, c =>
    {
        c.Scale(size / Units);
        Paint(c);
    });

    static void Paint(SKCanvas c)
    {
        var tile = new SKRect(8, 8, 248, 248);
        using var shape = Shapes.RoundRect(tile, 54);
        using var sky = Painter.Vertical(tile, Palette.Blue.Light, Palette.WaterLight);
        Painter.Fill(c, shape, sky);

        c.Save();
        c.ClipPath(shape, antialias: true);
        using var water = Shapes.Build(b =>
        {
            b.MoveTo(0, 182);
            for (int i = 0; i < 4; i++) b.QuadTo(32 + 64 * i, 166 + (i % 2) * 32, 64 + 64 * i, 182);
            b.LineTo(256, 256);
            b.LineTo(0, 256);
            b.Close();
        });
        using var sea = Painter.Vertical(new SKRect(0, 170, 0, 256), Palette.Water, Palette.Blue.Mid);
        Painter.Fill(c, water, sea);
        // The ripples it jumped out of.
        using var ripples = Shapes.Build(b =>
        {
            b.AddOval(new SKRect(62, 196, 182, 222));
            b.AddOval(new SKRect(94, 203, 150, 215));
        });
        Painter.Stroke(c, ripples, 6, SKColors.White.WithAlpha(220));
        c.Restore();
        Painter.Stroke(c, shape, 8, Palette.Ink);

        c.Save();
        c.Translate(128, 112);
        c.RotateDegrees(-16);
        c.Scale(0.5f);
        Pictures.PaperCup(c);
        c.Restore();
    }
}
