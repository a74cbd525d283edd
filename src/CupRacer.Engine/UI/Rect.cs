/*
 * Holds a UI box as an immutable value: edges, corners and centre are computed from the four
 * stored numbers at each read, so they cannot disagree, and Offset returns a moved copy.
 */
using System.Globalization;
using System.Numerics;

namespace CupRacer.Engine.UI;

/// <summary>An axis-aligned rectangle with y up: (X, Y) is the bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The point at normalised coordinates inside the rectangle ((0, 0) bottom-left).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <summary>
    /// All four edges count as inside, so a point on the border of two touching rectangles is in
    /// both. A negative width or height contains no point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Rect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})");
}
