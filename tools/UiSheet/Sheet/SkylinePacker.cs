namespace UiSheet.Sheet;

/// <summary>
/// Bottom-left skyline packing: boxes go, tallest first, wherever their top ends lowest. Near-square
/// sheets of mixed banners and icons come out dense enough for one 2048 page.
/// </summary>
static class SkylinePacker
{
    /// <summary>Top-left corners for <paramref name="sizes"/> in a strip <paramref name="width"/> wide, keeping <paramref name="gap"/> between boxes.</summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int width, int gap, out int height)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int byHeight = sizes[b].Height.CompareTo(sizes[a].Height);
            return byHeight != 0 ? byHeight : sizes[b].Width.CompareTo(sizes[a].Width);
        });

        // Segments of the skyline, left to right: where the free space starts at each x.
        var sky = new List<(int X, int Y, int Width)> { (0, 0, width + gap) };
        var placed = new (int X, int Y)[sizes.Count];
        height = 0;
        foreach (var item in order)
        {
            int w = sizes[item].Width + gap, h = sizes[item].Height + gap;
            if (w > width + gap) throw new InvalidOperationException($"a {sizes[item].Width} px wide sprite does not fit a {width} px sheet");
            int bestY = int.MaxValue, bestX = 0;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].X;
                if (x + w > width + gap) break;
                int y = 0, covered = 0;
                for (int j = i; covered < w; j++)
                {
                    y = Math.Max(y, sky[j].Y);
                    covered = sky[j].X + sky[j].Width - x;
                }
                if (y < bestY) { bestY = y; bestX = x; }
            }
            placed[item] = (bestX, bestY);
            height = Math.Max(height, bestY + h - gap);
            Raise(sky, bestX, w, bestY + h);
        }
        return placed;
    }

    static void Raise(List<(int X, int Y, int Width)> sky, int x, int w, int top)
    {
        int end = x + w;
        var next = new List<(int X, int Y, int Width)>(sky.Count + 2);
        foreach (var s in sky)
        {
            int sEnd = s.X + s.Width;
            if (sEnd <= x || s.X >= end) { next.Add(s); continue; }
            if (s.X < x) next.Add((s.X, s.Y, x - s.X));
            if (sEnd > end) next.Add((end, s.Y, sEnd - end));
        }
        next.Add((x, top, w));
        next.Sort((a, b) => a.X.CompareTo(b.X));
        sky.Clear();
        foreach (var s in next)
        {
            if (sky.Count > 0 && sky[^1].Y == s.Y) sky[^1] = (sky[^1].X, s.Y, sky[^1].Width + s.Width);
            else sky.Add(s);
        }
    }
}
