/*
 * Gathers the sprites of each group into one list and checks it before anything is rendered. The
 * list order carries through SheetLayout's placements into the atlas.
 */
using UiSheet.Drawing;

namespace UiSheet.Sprites;

/// <summary>Every sprite of the "ui" sheet, in the order the cut list names them.</summary>
static class Catalog
{
    public static List<SpriteArt> All(Lettering text)
    {
        var all = new List<SpriteArt>();
        all.AddRange(Banners.Sprites(text));
        all.AddRange(Countdown.Sprites(text));
        all.AddRange(Coins.Sprites());
        all.AddRange(Widgets.Sprites());
        all.AddRange(Icons.Sprites());
        all.AddRange(Pictures.Sprites());
        all.AddRange(Particles.Sprites());

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var art in all)
        {
            // Names identify atlas entries and become file names under the sprites folder.
            if (!names.Add(art.Name)) throw new InvalidOperationException($"two sprites are named '{art.Name}'");
            var b = art.Border;
            // Borders must leave at least one pixel each way: at width 40, 20 + 20 is refused and
            // 19 + 20 passes.
            if (b.Left + b.Right >= art.Width || b.Bottom + b.Top >= art.Height)
                throw new InvalidOperationException($"the borders of '{art.Name}' leave no middle to stretch");
        }
        return all;
    }
}
