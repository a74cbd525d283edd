namespace UiSheet.Sheet;

/// <summary>
/// Gives fully transparent pixels the colour of their visible neighbours. A filtered sample that
/// straddles an edge then mixes in the sprite's own colour instead of black, so no dark fringe shows
/// when the sheet is drawn with straight-alpha blending.
/// </summary>
static class AlphaBleed
{
    public static void Apply(RgbaImage image, int passes)
    {
        int w = image.Width, h = image.Height;
        var px = image.Pixels;
        var known = new bool[w * h];
        for (int i = 0; i < known.Length; i++) known[i] = px[i * 4 + 3] > 0;
        var grown = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            grown.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            int j = ny * w + nx;
                            if (!known[j]) continue;
                            r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                        }
                    if (n == 0) continue;
                    px[i * 4] = (byte)(r / n); px[i * 4 + 1] = (byte)(g / n); px[i * 4 + 2] = (byte)(b / n);
                    grown.Add(i);
                }
            if (grown.Count == 0) break;
            foreach (var i in grown) known[i] = true;
        }
    }
}
