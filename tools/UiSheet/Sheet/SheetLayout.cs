using UiSheet.Sprites;

namespace UiSheet.Sheet;

/// <summary>Where one sprite's own pixels sit in the sheet (top-left origin), without its extruded ring.</summary>
readonly record struct Placement(SpriteArt Art, int X, int Y);

/// <summary>
/// Packs rendered sprites into one power-of-two page. Each sprite is surrounded by a ring of copies
/// of its edge pixels (<see cref="Extrude"/> wide) and the rings keep <see cref="Padding"/> between
/// them, so filtered sampling at a sprite's edge never reaches a neighbour.
/// </summary>
static class SheetLayout
{
    public const int Extrude = 2;
    public const int Padding = 2;
    public const int PageWidth = 2048;

    public static RgbaImage Compose(IReadOnlyList<(SpriteArt Art, RgbaImage Image)> sprites, out List<Placement> placements)
    {
        var cells = new (int, int)[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
            cells[i] = (sprites[i].Image.Width + 2 * Extrude, sprites[i].Image.Height + 2 * Extrude);
        var corners = SkylinePacker.Pack(cells, PageWidth, Padding, out int used);
        int height = 1;
        while (height < used) height *= 2;
        if (height > 4096) throw new InvalidOperationException($"the sprites need {used} px of height; the sheet is limited to 4096");

        var sheet = new RgbaImage(PageWidth, height);
        placements = new List<Placement>(sprites.Count);
        for (int i = 0; i < sprites.Count; i++)
        {
            var (art, image) = sprites[i];
            int x = corners[i].X + Extrude, y = corners[i].Y + Extrude;
            BlitExtruded(sheet, image, x, y);
            placements.Add(new Placement(art, x, y));
        }
        return sheet;
    }

    static void BlitExtruded(RgbaImage sheet, RgbaImage image, int x0, int y0)
    {
        for (int dy = -Extrude; dy < image.Height + Extrude; dy++)
        {
            int sy = Math.Clamp(dy, 0, image.Height - 1);
            for (int dx = -Extrude; dx < image.Width + Extrude; dx++)
            {
                int sx = Math.Clamp(dx, 0, image.Width - 1);
                Buffer.BlockCopy(image.Pixels, image.Offset(sx, sy), sheet.Pixels, sheet.Offset(x0 + dx, y0 + dy), 4);
            }
        }
    }
}
