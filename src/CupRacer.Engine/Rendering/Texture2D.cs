namespace CupRacer.Engine.Rendering;

/// <summary>
/// A texture with its pixels kept on the processor (RGBA, 8 bits each, rows from the top).
/// <see cref="Apply"/> tells a drawing backend to upload the pixels again.
/// </summary>
public class Texture2D : Texture
{
    byte[] pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "")
        : this(width, height, name)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        pixels = rgba;
    }

    /// <summary>The raw RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        int i = (y * Width + x) * 4;
        const float k = 1f / 255f;
        return new Color(pixels[i] * k, pixels[i + 1] * k, pixels[i + 2] * k, pixels[i + 3] * k);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>
    /// Samples at normalised coordinates with bilinear filtering; u runs along x, v along y with
    /// v = 0 at the bottom row, as texture coordinates usually do.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f;
        float fy = (1f - v) * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    public void Apply() => Version++;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        Version++;
    }

    int Wrap(int i, int n) => WrapMode == TextureWrapMode.Clamp
        ? System.Math.Clamp(i, 0, n - 1)
        : ((i % n) + n) % n;

    static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
