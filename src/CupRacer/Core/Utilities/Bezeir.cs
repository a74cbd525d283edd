using System.Numerics;

namespace CupRacer.Core;

/// <summary>Bézier curves in the ground plane (x, z) at a fixed height.</summary>
public static class Bezeir
{
    const float CurveHeight = 0.5f;

    /// <summary>Curve points from t = 0 in steps of <paramref name="step"/> while t ≤ 1; one point when <paramref name="count"/> ≤ 1.</summary>
    public static List<Vector3> draw_bezier_curves(Vector3[] points, int count, float step)
    {
        var result = new List<Vector3>();
        float t = 0f;
        while (true)
        {
            result.Add(bezier_interpolation_func(t, points, count));
            if (count <= 1) break;
            if (step <= 0f) throw new ArgumentOutOfRangeException(nameof(step), step, "A curve step must be positive");
            t += step;
            if (t > 1f) break;
        }
        return result;
    }

    /// <summary>The point at <paramref name="t"/> of the curve over the first <paramref name="count"/> control points (Bernstein form); y is fixed at 0.5.</summary>
    public static Vector3 bezier_interpolation_func(float t, Vector3[] points, int count)
    {
        float x = 0f, z = 0f;
        int degree = count - 1;
        for (int i = 0; i < count; i++)
        {
            float basis = calc_combination_number(degree, i) * MathF.Pow(1f - t, degree - i) * MathF.Pow(t, i);
            x += basis * points[i].X;
            z += basis * points[i].Z;
        }
        return new Vector3(x, CurveHeight, z);
    }

    /// <summary>C(n, k) from row n of Pascal's triangle, built in place.</summary>
    public static ulong calc_combination_number(int n, int k)
    {
        var row = new ulong[n + 1];
        row[0] = 1;
        for (int i = 1; i <= n; i++)
        {
            row[i] = 1;
            for (int j = i - 1; j >= 1; j--) row[j] += row[j - 1];
        }
        return row[k];
    }
}
