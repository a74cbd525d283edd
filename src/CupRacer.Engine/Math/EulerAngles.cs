using System.Numerics;

namespace CupRacer.Engine;

/// <summary>
/// Euler angles in degrees, applied about Z, then X, then Y. Reading back keeps X within ±90 and
/// reports it in [0, 90] or [270, 360); Y and Z are reported in [0, 360). A pitch past 90 therefore
/// comes back as 180 minus the pitch together with half turns about Y and Z.
/// </summary>
public static class EulerAngles
{
    const float Rad2Deg = 180f / MathF.PI;
    const float Deg2Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // Z first, then X, then Y: the rightmost factor applies first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the rotation matrix for column vectors, R = Ry * Rx * Rz.
        float m12 = 2f * (y * z - w * x);
        float sinX = System.Math.Clamp(-m12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            ax = MathF.Asin(sinX);
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: Y and Z turn about the same axis, put it all in Y.
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            ax = MathF.CopySign(MathF.PI / 2f, sinX);
            ay = MathF.Atan2(-m20, m00);
            az = 0f;
        }
        return new Vector3(Wrap360(ax * Rad2Deg), Wrap360(ay * Rad2Deg), Wrap360(az * Rad2Deg));
    }

    /// <summary>Brings an angle into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        // Rounding can make a tiny negative into exactly 360.
        return r >= 360f ? 0f : r;
    }
}
