namespace WaterMaps;

/// <summary>
/// Gradient noise on a lattice that wraps: a field of <c>cells</c> × <c>cells</c> lattice cells
/// repeats exactly over the unit square, so a texture made from it tiles without seams.
/// </summary>
sealed class TileableNoise
{
    readonly int cells;
    readonly float[] gx, gy;

    public TileableNoise(int cells, Random random)
    {
        this.cells = cells;
        gx = new float[cells * cells];
        gy = new float[cells * cells];
        for (int i = 0; i < gx.Length; i++)
        {
            double a = random.NextDouble() * Math.PI * 2;
            gx[i] = (float)Math.Cos(a);
            gy[i] = (float)Math.Sin(a);
        }
    }

    /// <summary>The noise at (u, v) in the unit square (any real values wrap), about −0.7 to 0.7.</summary>
    public float At(float u, float v)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float n00 = Dot(x0, y0, fx, fy), n10 = Dot(x0 + 1, y0, fx - 1, fy);
        float n01 = Dot(x0, y0 + 1, fx, fy - 1), n11 = Dot(x0 + 1, y0 + 1, fx - 1, fy - 1);
        float sx = Fade(fx), sy = Fade(fy);
        return Lerp(Lerp(n00, n10, sx), Lerp(n01, n11, sx), sy);
    }

    float Dot(int ix, int iy, float dx, float dy)
    {
        int i = Wrap(iy) * cells + Wrap(ix);
        return gx[i] * dx + gy[i] * dy;
    }

    int Wrap(int i) => ((i % cells) + cells) % cells;

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
