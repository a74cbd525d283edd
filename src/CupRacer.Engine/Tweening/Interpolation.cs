using System.Numerics;

namespace CupRacer.Engine.Tweening;

/// <summary>The value between <paramref name="a"/> (t = 0) and <paramref name="b"/> (t = 1); t beyond that extrapolates.</summary>
internal delegate T Interpolation<T>(T a, T b, float t);

/// <summary>
/// Interpolations of the tweenable types. The a·(1 − t) + b·t form lands exactly on b at t = 1,
/// where a + (b − a)·t can miss it by a rounding step.
/// </summary>
internal static class Interpolations
{
    public static readonly Interpolation<float> OfFloat = static (a, b, t) => a * (1f - t) + b * t;
    public static readonly Interpolation<Vector2> OfVector2 = static (a, b, t) => a * (1f - t) + b * t;
    public static readonly Interpolation<Vector3> OfVector3 = static (a, b, t) => a * (1f - t) + b * t;
    public static readonly Interpolation<Vector4> OfVector4 = static (a, b, t) => a * (1f - t) + b * t;

    public static readonly Interpolation<Color> OfColor = static (a, b, t) => new Color(
        a.r * (1f - t) + b.r * t,
        a.g * (1f - t) + b.g * t,
        a.b * (1f - t) + b.b * t,
        a.a * (1f - t) + b.a * t);

    /// <summary>Spherical, the shortest way round (Slerp flips to the nearer hemisphere).</summary>
    public static readonly Interpolation<Quaternion> OfRotation = static (a, b, t) =>
        t == 0f ? a : t == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, t));
}
