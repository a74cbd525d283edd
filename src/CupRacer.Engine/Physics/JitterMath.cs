using System.Numerics;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2's math types.</summary>
internal static class JitterMath
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The linear part of a row-vector matrix (v' = v × M) as Jitter's column-vector matrix (v' = M × v): its transpose.
    /// </summary>
    public static JMatrix LinearToJitter(in Matrix4x4 m) =>
        new(m.M11, m.M21, m.M31,
            m.M12, m.M22, m.M32,
            m.M13, m.M23, m.M33);

    /// <summary>Inertia of a body of <paramref name="mass"/> about its centre, given the inertia about a point
    /// at which the centre lies at <paramref name="com"/>.</summary>
    public static JSymmetricMatrix ToCentre(in JSymmetricMatrix inertiaAboutPoint, float mass, in JVector com) =>
        inertiaAboutPoint - mass * (JSymmetricMatrix.Identity * com.LengthSquared() - JSymmetricMatrix.Outer(com));

    /// <summary>Inertia about a point from which the centre lies at <paramref name="offset"/> (parallel axes).</summary>
    public static JSymmetricMatrix FromCentre(in JSymmetricMatrix inertiaAboutCentre, float mass, in JVector offset) =>
        inertiaAboutCentre + mass * (JSymmetricMatrix.Identity * offset.LengthSquared() - JSymmetricMatrix.Outer(offset));

    // Written out here for the hot loops of the exact ray tests: Jitter2's own vector helpers are calls there.

    public static float Dot(in JVector a, in JVector b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>m · v + t, as Jitter2's JVector.Transform plus a translation.</summary>
    public static JVector TimesPlus(in JMatrix m, in JVector v, in JVector t) =>
        new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + t.X,
            m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + t.Y,
            m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + t.Z);

    public static JVector Times(in JMatrix m, in JVector v) => TimesPlus(m, v, JVector.Zero);

    public static bool NearlyEqual(in Quaternion a, in Quaternion b) =>
        MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-9f;
}
