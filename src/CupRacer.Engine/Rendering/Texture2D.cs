namespace CupRacer.Engine.Rendering;

/// <summary>
/// A texture with its pixels kept on the processor (RGBA, 8 bits each, rows from the top).
/// <see cref="Apply"/> tells a drawing backend to upload the pixels again.
/// </summary>
public class Texture2D : Texture
{
    byte[]? pixels;
    Func<byte[]>? pixelSource;

    public Texture2D(int width, int height, string name = "")
        : this(name, width, height) => pixels = new byte[ByteCount(width, height)];

    public Texture2D(int width, int height, byte[] rgba, string name = "")
        : this(name, width, height)
    {
        if (rgba.Length != ByteCount(width, height)) throw new ArgumentException($"Texture '{name}' needs {ByteCount(width, height)} bytes, got {rgba.Length}", nameof(rgba));
        pixels = rgba;
    }

    /// <summary>
    /// A texture whose pixels are made on first use (an image decoder, say), so one that is never
    /// read nor drawn (a headless run's sprite sheet) costs no time or memory for them.
    /// </summary>
    public Texture2D(int width, int height, Func<byte[]> pixelSource, string name = "")
        : this(name, width, height)
    {
        ArgumentNullException.ThrowIfNull(pixelSource);
        this.pixelSource = pixelSource;
    }

    Texture2D(string name, int width, int height)
    {
        ByteCount(width, height);
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>The raw RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels => pixels ?? MakePixels();

    byte[] MakePixels()
    {
        var made = pixelSource!();
        if (made.Length != ByteCount(Width, Height)) throw new InvalidOperationException($"Texture '{Name}' needs {ByteCount(Width, Height)} bytes, its source made {made.Length}");
        pixelSource = null;
        return pixels = made;
    }

    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        int i = (y * Width + x) * 4;
        var pixels = Pixels;
        const float k = 1f / 255f;
        return new Color(pixels[i] * k, pixels[i + 1] * k, pixels[i + 2] * k, pixels[i + 3] * k);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        var pixels = Pixels;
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
        pixels = new byte[ByteCount(width, height)];
        Width = width;
        Height = height;
        pixelSource = null;
        Version++;
    }

    static int ByteCount(int width, int height) => width > 0 && height > 0 ? width * height * 4
        : throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive");

    int Wrap(int i, int n) => WrapMode == TextureWrapMode.Clamp
        ? System.Math.Clamp(i, 0, n - 1)
        : ((i % n) + n) % n;

    /// <summary>The byte a channel value in 0..1 is stored as (what <see cref="SetPixel"/> writes).</summary>
    public static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
