using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

/// <summary>
/// Ray tests that meet a shape exactly. Jitter2's general cast (for a point cloud, or any shape under a
/// transform) walks towards the surface and stops within a tolerance of it, in tens of support-map
/// calls; these follow the lambda convention of Jitter2's casts: the hit is at origin + lambda ×
/// direction, lambda 0 when the origin is inside.
/// </summary>
internal static class ExactRays
{
    /// <summary>
    /// A ray against a sphere about the origin, as Jitter2's sphere cast does it, written out here so
    /// that the many rays buoyancy casts at a ball a step run without calls.
    /// </summary>
    public static bool Sphere(float radius, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        if (!SphereSpan(radius, origin, direction, out float enter, out float exit)) return false;
        if (enter >= 0f)
        {
            lambda = enter;
            normal = JVector.Normalize(new JVector(origin.X + enter * direction.X, origin.Y + enter * direction.Y, origin.Z + enter * direction.Z));
            return true;
        }
        // Inside (lambda 0), or the sphere lies behind.
        return exit > 0f;
    }

    /// <summary>Where the line through <paramref name="origin"/> along <paramref name="direction"/> runs inside a sphere about the origin.</summary>
    public static bool SphereSpan(float radius, in JVector origin, in JVector direction, out float enter, out float exit)
    {
        float dd = direction.X * direction.X + direction.Y * direction.Y + direction.Z * direction.Z;
        float od = direction.X * origin.X + direction.Y * origin.Y + direction.Z * origin.Z;
        float oo = origin.X * origin.X + origin.Y * origin.Y + origin.Z * origin.Z;
        float inverse = 1f / dd;
        float half = od * inverse;
        float discriminant = half * half - (oo - radius * radius) * inverse;
        float root = MathF.Sqrt(discriminant);
        enter = -half - root;
        exit = -half + root;
        return discriminant >= 0f;
    }

    /// <summary>A ray against the shape bounded by <paramref name="planes"/>; the normal is the face's the ray enters through.</summary>
    public static bool Convex(ReadOnlySpan<HullPlane> planes, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        if (!ConvexSpan(planes, origin, direction, out float enter, out float exit, out int face)) return false;
        // From inside the ray starts in the shape: lambda 0.
        if (!(enter > 0f)) return exit >= 0f;
        lambda = enter;
        normal = planes[face].Normal;
        return true;
    }

    /// <summary>Where the line through <paramref name="origin"/> along <paramref name="direction"/> runs inside the shape bounded by <paramref name="planes"/>.</summary>
    public static bool ConvexSpan(ReadOnlySpan<HullPlane> planes, in JVector origin, in JVector direction, out float enter, out float exit) =>
        ConvexSpan(planes, origin, direction, out enter, out exit, out _);

    /// <param name="planes">The outward planes whose inner sides bound the shape.</param>
    /// <param name="origin">A point of the line; <paramref name="enter"/> and <paramref name="exit"/> count from it.</param>
    /// <param name="direction">The line's direction; its length is the unit of <paramref name="enter"/> and <paramref name="exit"/>.</param>
    /// <param name="enter">Where the line comes into the shape, in lengths of <paramref name="direction"/> from <paramref name="origin"/>.</param>
    /// <param name="exit">Where the line leaves the shape, in the same measure.</param>
    /// <param name="face">The plane the line comes in through.</param>
    static bool ConvexSpan(ReadOnlySpan<HullPlane> planes, in JVector origin, in JVector direction, out float enter, out float exit, out int face)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        face = -1;
        for (int i = 0; i < planes.Length; i++)
        {
            ref readonly var plane = ref planes[i];
            float distance = JitterMath.Dot(plane.Normal, origin) - plane.Offset;
            float rate = JitterMath.Dot(plane.Normal, direction);
            if (rate == 0f)
            {
                // Parallel to the face: outside its plane the line never gets in.
                if (distance > 0f) return false;
                continue;
            }
            float t = -distance / rate;
            if (rate < 0f)
            {
                if (t > enter)
                {
                    enter = t;
                    face = i;
                }
            }
            else if (t < exit) exit = t;
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>Where the line through <paramref name="origin"/> along <paramref name="direction"/> runs inside a box about the origin.</summary>
    public static bool BoxSpan(in JVector halfSize, in JVector origin, in JVector direction, out float enter, out float exit)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        return Slab(halfSize.X, origin.X, direction.X, ref enter, ref exit)
            && Slab(halfSize.Y, origin.Y, direction.Y, ref enter, ref exit)
            && Slab(halfSize.Z, origin.Z, direction.Z, ref enter, ref exit);
    }

    static bool Slab(float half, float origin, float direction, ref float enter, ref float exit)
    {
        if (direction == 0f) return origin >= -half && origin <= half;
        float inverse = 1f / direction;
        float a = (-half - origin) * inverse, b = (half - origin) * inverse;
        enter = MathF.Max(enter, MathF.Min(a, b));
        exit = MathF.Min(exit, MathF.Max(a, b));
        return enter <= exit;
    }
}

/// <summary>
/// A shape placed, turned and scaled in its body's frame whose ray test runs in the inner shape's own
/// space: exact when the inner shape's is (a sphere, a box, a <see cref="HullShape"/>), where Jitter2
/// would cast against the placed shape's support map.
/// </summary>
internal class PlacedShape : TransformedShape
{
    JMatrix invertedFrom, inverse;
    bool invertible, inverted;

    public PlacedShape(RigidBodyShape shape, in JVector translation, in JMatrix transform) : base(shape, translation, transform) { }

    public PlacedShape(RigidBodyShape shape, JVector translation) : base(shape, translation) { }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        if (!inverted || !SameBits(m, invertedFrom))
        {
            invertible = JMatrix.Inverse(m, out inverse);
            invertedFrom = m;
            inverted = true;
        }
        // A collapsed placement (a zero scale) has no inside to cast in.
        if (!invertible) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var o = JVector.Transform(origin - Translation, inverse);
        var d = JVector.Transform(direction, inverse);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        // Normals go back by the inverse transpose, which keeps them square to a scaled surface.
        normal = JVector.NormalizeSafe(JVector.TransposedTransform(n, inverse));
        return true;
    }

    static bool SameBits(in JMatrix a, in JMatrix b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<JMatrix>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<JMatrix>(in b)));
}

/// <summary>The convex hull of points, as Jitter2's point cloud, that also knows its face planes for exact ray tests.</summary>
internal sealed class HullShape : PointCloudShape
{
    readonly HullPlane[]? planes;

    /// <exception cref="InvalidOperationException">The points span no volume.</exception>
    public HullShape(ReadOnlySpan<JVector> points) : base(points) => planes = ConvexHull.Planes(points);

    /// <summary>Whether rays meet the hull exactly (false when its faces could not be found: rays then take Jitter2's cast).</summary>
    public bool HasPlanes => planes != null;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        planes == null
            ? base.LocalRayCast(origin, direction, out normal, out lambda)
            : ExactRays.Convex(planes, origin - Shift, direction, out normal, out lambda);

    /// <summary>Where a line runs inside the hull; false when its faces are not known.</summary>
    public bool Span(in JVector origin, in JVector direction, out float enter, out float exit)
    {
        enter = exit = 0f;
        return planes != null && ExactRays.ConvexSpan(planes, origin - Shift, direction, out enter, out exit);
    }
}
