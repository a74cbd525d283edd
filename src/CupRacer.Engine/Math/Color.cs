/*
 * Holds a colour as four plain floats, with blending, scaling, hex parsing and exact comparison.
 * Only Lerp's factor and FromHex's digits are checked; the constructor and the operators store
 * whatever results, so channels can leave 0..1.
 */
using System.Globalization;
using System.Numerics;

namespace CupRacer.Engine;

/// <summary>A colour with r, g, b, a in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Holding t in 0..1 stops extrapolation: t = 1.5 gives y, up to rounding, and t = -1 gives
        // x.
        t = System.Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the rest: White * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // Hex digits only: no sign, no spaces, no second '#'.
        if ((s.Length != 6 && s.Length != 8) || !s.All(char.IsAsciiHexDigit))
            throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        // Reads the two digits starting at i, so "80" becomes 128 / 255, about 0.502; the length
        // and digit checks above keep the slice and the parse from failing.
        float Part(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
        return new Color(Part(0), Part(2), Part(4), s.Length == 8 ? Part(6) : 1f);
    }

    /// <summary>
    /// Exact float comparison, so colours that differ only by rounding are unequal, and one with a
    /// NaN channel does not equal itself.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
