using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

/// <summary>
/// Ray tests against one collider as it stands when <see cref="Collider.BeginRaycasts"/> was called:
/// its pose and shape are read once, and each ray goes straight into the shape's own space, where it
/// meets the shape exactly (as <see cref="Collider.Raycast"/> does, which finds the pose again for
/// every ray). Nothing may move or change the collider while it is used: buoyancy, which casts many
/// rays a step, gathers its pushes and gives them after the casts.
/// </summary>
public readonly struct ColliderRays
{
    readonly Collider? collider;
    readonly RigidBodyShape? shape;
    // World space to the inner shape's space: x' = toShape · x + offset. Its transpose takes normals back.
    readonly JMatrix toShape;
    readonly JVector offset;
    // World up in the shape's space, for columns.
    readonly JVector up;

    internal ColliderRays(Collider collider, RigidBodyShape? shape, in JMatrix toShape, in JVector offset)
    {
        this.collider = collider;
        this.shape = shape;
        this.toShape = toShape;
        this.offset = offset;
        up = JitterMath.Times(toShape, JVector.UnitY);
    }

    /// <summary><see cref="Crossing"/> for the column from <paramref name="bottom"/> straight up <paramref name="height"/>.</summary>
    public bool Column(System.Numerics.Vector3 bottom, float height, out float enter, out float exit)
    {
        if (shape != null && Spans(JitterMath.TimesPlus(toShape, bottom.ToJitter(), offset), up, height, out enter, out exit) is { } known) return known;
        return Crossing(new Ray(bottom, System.Numerics.Vector3.UnitY), height, out enter, out exit);
    }

    /// <summary>
    /// Whether the collider is met exactly (a sphere, a box or a hull with known faces): a <see cref="Column"/>
    /// of any height is then the column of unbounded height cut at that height, in or out at the same place.
    /// </summary>
    public bool ExactColumns => shape is SphereShape or BoxShape or HullShape { HasPlanes: true };

    /// <summary>
    /// How a ray crosses the collider: false unless it comes in within <paramref name="maxDistance"/>
    /// (where <see cref="Raycast"/> hits, at <paramref name="enter"/>); <paramref name="exit"/> is where it
    /// leaves again, or <paramref name="maxDistance"/> when it is still inside there. One test where a
    /// ray and one cast back from the far end would take two (buoyancy's columns ask this).
    /// </summary>
    public bool Crossing(Ray ray, float maxDistance, out float enter, out float exit)
    {
        enter = exit = 0f;
        if (collider == null || ray.Direction == System.Numerics.Vector3.Zero || !(maxDistance >= 0)) return false;
        if (shape != null)
        {
            var origin = JitterMath.TimesPlus(toShape, ray.Origin.ToJitter(), offset);
            var direction = JitterMath.Times(toShape, ray.Direction.ToJitter());
            if (Spans(origin, direction, maxDistance, out enter, out exit) is { } known) return known;
        }
        // Other shapes: the ray in, and a ray back from the far end (which does not hit from inside).
        if (!Raycast(ray, out var hit, maxDistance)) return false;
        enter = hit.Distance;
        exit = Raycast(new Ray(ray.GetPoint(maxDistance), -ray.Direction), out var back, maxDistance) ? maxDistance - back.Distance : maxDistance;
        return true;
    }

    /// <summary>The crossing of a ray in the shape's space, or null for a shape with no exact test of its own.</summary>
    bool? Spans(in JVector origin, in JVector direction, float maxDistance, out float enter, out float exit)
    {
        enter = exit = 0f;
        bool known;
        switch (shape)
        {
            case SphereShape sphere: known = ExactRays.SphereSpan(sphere.Radius, origin, direction, out enter, out exit); break;
            case BoxShape box: known = ExactRays.BoxSpan(box.Size * 0.5f, origin, direction, out enter, out exit); break;
            case HullShape { HasPlanes: true } hull: known = hull.Span(origin, direction, out enter, out exit); break;
            default: return null;
        }
        exit = MathF.Min(exit, maxDistance);
        return known && enter > 0f && enter <= maxDistance;
    }

    /// <summary>Like <see cref="Collider.Raycast"/>: a ray that starts inside the collider does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (collider == null) return false;
        // A collider of many shapes (a triangle mesh) or one whose placement has no inverse takes the general way.
        if (shape == null) return collider.Raycast(ray, out hit, maxDistance);
        if (ray.Direction == System.Numerics.Vector3.Zero || !(maxDistance >= 0)) return false;
        var origin = JitterMath.TimesPlus(toShape, ray.Origin.ToJitter(), offset);
        var direction = JitterMath.Times(toShape, ray.Direction.ToJitter());
        // Jitter2's lambda 0 is a ray that starts inside: no hit.
        bool met = shape is SphereShape sphere
            ? ExactRays.Sphere(sphere.Radius, origin, direction, out var normal, out float lambda)
            : shape.LocalRayCast(origin, direction, out normal, out lambda);
        if (!met || !(lambda > 0f) || lambda > maxDistance) return false;
        normal = JVector.NormalizeSafe(JVector.TransposedTransform(normal, toShape));
        hit = new RaycastHit { Point = ray.GetPoint(lambda), Normal = normal.ToNumerics(), Distance = lambda, Collider = collider };
        return true;
    }
}
