using System.Numerics;

namespace CupRacer.Water;

// The mirror's matrices. They are written in System.Numerics' row-vector form (p' = p × M), the
// transpose of the usual column form: a translation sits in the bottom row, and "row 2" of a
// column-form projection is column 2 here.
public sealed partial class Water3
{
    internal static float sgn(float a) => a > 0f ? 1f : a < 0f ? -1f : 0f;

    /// <summary>
    /// The reflection through the plane (n, d) with n of unit length: p' = p − 2 (n·p + d) n. The
    /// linear part is symmetric; the translation −2 d n ends up in the bottom row.
    /// </summary>
    internal static void CalculateReflectionMatrix(ref Matrix4x4 reflectionMat, Vector4 plane)
    {
        reflectionMat.M11 = 1f - 2f * plane.X * plane.X;
        reflectionMat.M21 = -2f * plane.X * plane.Y;
        reflectionMat.M31 = -2f * plane.X * plane.Z;
        reflectionMat.M41 = -2f * plane.W * plane.X;

        reflectionMat.M12 = -2f * plane.Y * plane.X;
        reflectionMat.M22 = 1f - 2f * plane.Y * plane.Y;
        reflectionMat.M32 = -2f * plane.Y * plane.Z;
        reflectionMat.M42 = -2f * plane.W * plane.Y;

        reflectionMat.M13 = -2f * plane.Z * plane.X;
        reflectionMat.M23 = -2f * plane.Z * plane.Y;
        reflectionMat.M33 = 1f - 2f * plane.Z * plane.Z;
        reflectionMat.M43 = -2f * plane.W * plane.Z;

        reflectionMat.M14 = 0f;
        reflectionMat.M24 = 0f;
        reflectionMat.M34 = 0f;
        reflectionMat.M44 = 1f;
    }

    /// <summary>
    /// Turns the near plane of <paramref name="projection"/> into <paramref name="clipPlane"/> (an
    /// eye-space plane (n, d), kept side: n·p + d ≥ 0), keeping the far corners where they are as far
    /// as that allows (E. Lengyel's oblique near-plane clipping).
    /// </summary>
    internal static void CalculateObliqueMatrix(ref Matrix4x4 projection, Vector4 clipPlane)
    {
        Matrix4x4.Invert(projection, out var inverse);
        var q = Vector4.Transform(new Vector4(sgn(clipPlane.X), sgn(clipPlane.Y), 1f, 1f), inverse);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        projection.M13 = c.X - projection.M14;
        projection.M23 = c.Y - projection.M24;
        projection.M33 = c.Z - projection.M34;
        projection.M43 = c.W - projection.M44;
    }
}
