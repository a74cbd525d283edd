namespace UiSheet.Sheet;

/// <summary>Straight-alpha RGBA8 pixels, row 0 at the top: the layout the PNG stores and the game reads.</summary>
sealed class RgbaImage
{
    public RgbaImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Offset(int x, int y) => (y * Width + x) * 4;

    public byte Alpha(int x, int y) => Pixels[Offset(x, y) + 3];
}
