using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>A named rectangle of a texture, as cut from a sprite sheet.</summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(string name, Texture2D texture, RectInt rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    /// <summary>Pixels of the texture, measured from its top-left corner.</summary>
    public RectInt Rect { get; }

    /// <summary>Normalised pivot, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public override string ToString() => $"{Name} ({Rect.Width}x{Rect.Height})";
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);
