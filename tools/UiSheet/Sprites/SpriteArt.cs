using SkiaSharp;

namespace UiSheet.Sprites;

/// <summary>Nine-slice borders in pixels, in the order the atlas stores them: left, bottom, right, top.</summary>
readonly record struct Borders(int Left, int Bottom, int Right, int Top)
{
    public static Borders All(int n) => new(n, n, n, n);

    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>One sprite of the sheet: its name in the atlas, its size, and how to paint it onto a clear canvas of that size.</summary>
sealed record SpriteArt(string Name, int Width, int Height, Action<SKCanvas> Paint)
{
    public Borders Border { get; init; }
}
