using CupRacer.Engine.Rendering;

namespace CupRacer.Water;

/// <summary>
/// Bilinear reads of a height map's bytes with the texture's wrap mode, the same sampling as
/// <see cref="Texture2D.GetPixelBilinear"/> (u along x, v = 0 at the bottom row), without making
/// colours: the displacement reads two maps per vertex every frame.
/// </summary>
internal static class HeightMapSampler
{
    const float ToUnit = 1f / 255f;

    /// <summary>The height (alpha) at (u, v).</summary>
    public static float Height(Texture2D map, float u, float v)
    {
        Corners(map, u, v, out int i00, out int i10, out int i01, out int i11, out float tx, out float ty);
        return Blend(map.Pixels, 3, i00, i10, i01, i11, tx, ty);
    }

    /// <summary>The slopes (red, green) and the height (alpha) at (u, v).</summary>
    public static void SlopesAndHeight(Texture2D map, float u, float v, out float red, out float green, out float height)
    {
        Corners(map, u, v, out int i00, out int i10, out int i01, out int i11, out float tx, out float ty);
        var px = map.Pixels;
        red = Blend(px, 0, i00, i10, i01, i11, tx, ty);
        green = Blend(px, 1, i00, i10, i01, i11, tx, ty);
        height = Blend(px, 3, i00, i10, i01, i11, tx, ty);
    }

    static void Corners(Texture2D map, float u, float v, out int i00, out int i10, out int i01, out int i11, out float tx, out float ty)
    {
        int w = map.Width, h = map.Height;
        bool clamp = map.WrapMode == TextureWrapMode.Clamp;
        float fx = u * w - 0.5f;
        float fy = (1f - v) * h - 0.5f;
        float floorX = MathF.Floor(fx), floorY = MathF.Floor(fy);
        int x0 = (int)floorX, y0 = (int)floorY;
        tx = fx - floorX;
        ty = fy - floorY;
        int xa = Wrap(x0, w, clamp), xb = Wrap(x0 + 1, w, clamp);
        int ya = Wrap(y0, h, clamp) * w, yb = Wrap(y0 + 1, h, clamp) * w;
        i00 = (ya + xa) * 4;
        i10 = (ya + xb) * 4;
        i01 = (yb + xa) * 4;
        i11 = (yb + xb) * 4;
    }

    static float Blend(byte[] px, int channel, int i00, int i10, int i01, int i11, float tx, float ty)
    {
        float c00 = px[i00 + channel] * ToUnit, c10 = px[i10 + channel] * ToUnit;
        float c01 = px[i01 + channel] * ToUnit, c11 = px[i11 + channel] * ToUnit;
        float top = c00 + (c10 - c00) * tx;
        float bottom = c01 + (c11 - c01) * tx;
        return top + (bottom - top) * ty;
    }

    static int Wrap(int i, int n, bool clamp)
    {
        if (clamp) return i < 0 ? 0 : i >= n ? n - 1 : i;
        if ((n & (n - 1)) == 0) return i & (n - 1);
        int m = i % n;
        return m < 0 ? m + n : m;
    }
}
