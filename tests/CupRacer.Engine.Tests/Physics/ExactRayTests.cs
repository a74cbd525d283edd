using System.Numerics;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Tests.Physics;

/// <summary>
/// A collider's own ray test meets its shape exactly, where Jitter2's general cast (which it used to
/// take) walks towards the surface and stops within 1e-4 of it. Each shape sits on a turned, unevenly
/// scaled body; every ray is checked against the shape's support map (the surface itself) and
/// against Jitter2's general cast on the same placed shape, and where Jitter2 has an exact cast of its
/// own (a box, a sphere, in their own space) against that to 1e-5.
/// </summary>
public class ExactRayTests
{
    const float MaxDistance = 10f;
    /// <summary>How close to the surface a hit lies, and how far from Jitter2's it may be besides that cast's own tolerance.</summary>
    const float Exact = 1e-5f;
    /// <summary>
    /// Jitter2's cast stops once it is 1e-4 from the shape, which leaves it short of the surface by about
    /// that over the cosine of the incidence (more on a small curved surface: twice that is allowed).
    /// </summary>
    const float JitterTolerance = 2e-4f;
    /// <summary>How far beside a surface the skimming rays run.</summary>
    const float Skim = 1e-3f;

    public static TheoryData<string> Shapes => new() { "box", "static box", "ellipsoid", "ball", "frustum hull", "paper cup hull", "flat mesh" };

    /// <summary>The shapes with room inside (the flat mesh's box is thinner than the distances the rays below skim by).</summary>
    public static TheoryData<string> SolidShapes => new() { "box", "static box", "ellipsoid", "ball", "frustum hull", "paper cup hull" };

    static Collider Make(string kind)
    {
        var so = new SceneObject(kind);
        so.Transform.Position = new Vector3(1, 2, 3);
        so.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        so.Transform.LocalScale = kind == "ball" ? Vector3.One : new Vector3(1.2f, 0.8f, 1.1f);
        Collider c = kind switch
        {
            "box" or "static box" => Box(so),
            "ellipsoid" => so.AddComponent<SphereCollider>(),
            "ball" => Ball(so),
            "capsule" => so.AddComponent<CapsuleCollider>(),
            // Its bottom disc has a centre point in the plane of the ring around it.
            "frustum hull" => Hull(so, PhysicsScene.CupMesh()),
            // Many points: the hull is taken from a sample of them.
            "paper cup hull" => Hull(so, MeshBuilder.PaperCup()),
            // No volume: a thin box stands in.
            "flat mesh" => Hull(so, MeshBuilder.Plane(1f, 0.6f, 2, 2, "flat")),
            _ => throw new ArgumentException(kind),
        };
        if (kind != "static box") so.AddComponent<Rigidbody>().UseGravity = false;
        return c;
    }

    /// <summary>The collider of <paramref name="kind"/> in the current engine's world, its placed shape and its bounds.</summary>
    static (Collider, Placed, Bounds) Build(string kind)
    {
        var collider = Make(kind);
        var placed = new Placed(collider);
        return (collider, placed, collider.Bounds);
    }

    static BoxCollider Box(SceneObject so)
    {
        var box = so.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.5f, 2f);
        box.Center = new Vector3(0.1f, 0f, -0.2f);
        return box;
    }

    static SphereCollider Ball(SceneObject so)
    {
        var ball = so.AddComponent<SphereCollider>();
        ball.Radius = 0.12f;
        return ball;
    }

    static MeshCollider Hull(SceneObject so, Mesh mesh)
    {
        var c = so.AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        c.Convex = true;
        return c;
    }

    /// <summary>The shape as placed in the world, for Jitter2's cast and the support map.</summary>
    sealed class Placed
    {
        readonly RigidBodyShape shape;
        readonly JQuaternion orientation;
        readonly JVector position;

        public Placed(Collider collider)
        {
            _ = collider.Bounds; // brings the collider into the world
            shape = collider.Shapes[0];
            orientation = collider.JitterBody!.Orientation;
            position = collider.JitterBody!.Position;
        }

        /// <summary>Jitter2's general cast, with our rule that a ray starting inside does not hit.</summary>
        public bool JitterCast(Ray ray, out float lambda, out bool startsInside)
        {
            bool hit = NarrowPhase.RayCast(shape, orientation, position, ray.Origin.ToJitter(), ray.Direction.ToJitter(), out lambda, out _);
            startsInside = hit && lambda == 0f;
            return hit && lambda > 0f && lambda <= MaxDistance;
        }

        /// <summary>
        /// Jitter2's own exact cast, where its inner shape has one (a box, a sphere), on the ray taken
        /// into that shape's space; null for the other shapes.
        /// </summary>
        public float? ExactJitterCast(Ray ray)
        {
            if (shape is not TransformedShape placed || placed.OriginalShape is not (BoxShape or SphereShape)) return null;
            Assert.True(JMatrix.Inverse(placed.Transformation, out var inverse));
            var o = JVector.Transform(JVector.ConjugatedTransform(ray.Origin.ToJitter() - position, orientation) - placed.Translation, inverse);
            var d = JVector.Transform(JVector.ConjugatedTransform(ray.Direction.ToJitter(), orientation), inverse);
            return placed.OriginalShape.LocalRayCast(o, d, out _, out float lambda) && lambda > 0f && lambda <= MaxDistance ? lambda : float.NaN;
        }

        /// <summary>The farthest the shape reaches along <paramref name="u"/>.</summary>
        public float Support(Vector3 u)
        {
            var local = JVector.ConjugatedTransform(u.ToJitter(), orientation);
            shape.SupportMap(local, out var p);
            return Vector3.Dot(u, (JVector.Transform(p, orientation) + position).ToNumerics());
        }
    }

    static readonly Vector3[] Directions = MakeDirections();

    static Vector3[] MakeDirections()
    {
        var list = new List<Vector3>();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) list.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return list.ToArray();
    }

    /// <summary>A hit lies on the surface: its normal's plane touches the shape there, and no direction finds it outside.</summary>
    static void AssertOnSurface(Placed placed, RaycastHit hit, string what)
    {
        Assert.Equal(1f, hit.Normal.Length(), 4);
        float gap = placed.Support(hit.Normal) - Vector3.Dot(hit.Normal, hit.Point);
        Assert.True(MathF.Abs(gap) <= Exact, $"{what}: the hit is {gap:E2} off the plane touching the shape along its normal");
        foreach (var u in Directions)
        {
            float outside = Vector3.Dot(u, hit.Point) - placed.Support(u);
            Assert.True(outside <= Exact, $"{what}: the hit lies {outside:E2} outside the shape along {u}");
        }
    }

    static void AssertLikeJitter(Placed placed, Ray ray, bool hits, RaycastHit hit, string what)
    {
        if (placed.ExactJitterCast(ray) is { } exact)
        {
            Assert.True(hits != float.IsNaN(exact), $"{what}: {(hits ? "a hit" : "no hit")} where Jitter2's exact cast has {(float.IsNaN(exact) ? "none" : $"one at {exact}")}");
            if (hits) Assert.True(MathF.Abs(hit.Distance - exact) <= Exact, $"{what}: at {hit.Distance}, Jitter2's exact cast at {exact}");
        }
        bool theirs = placed.JitterCast(ray, out float lambda, out _);
        Assert.True(hits == theirs, $"{what}: {(hits ? "a hit" : "no hit")} where Jitter2's cast has {(theirs ? $"one at {lambda}" : "none")}");
        if (!hits) return;
        // Jitter2 stops short of the surface, never beyond it.
        float cos = MathF.Abs(Vector3.Dot(hit.Normal, ray.Direction));
        float behind = hit.Distance - lambda;
        Assert.True(behind >= -Exact && behind <= JitterTolerance / cos + Exact,
            $"{what}: at {hit.Distance}, Jitter2's cast at {lambda} (incidence cosine {cos:0.###})");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Columns_up_and_down_through_the_bounds_hit_the_surface_where_Jitter2_does(string kind)
    {
        using var engine = new Engine();
        var (collider, placed, b) = Build(kind);
        int hits = 0;
        const int n = 7;
        foreach (var up in new[] { true, false })
        {
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    // Across the bounds and a little past them, as buoyancy's columns run.
                    var at = b.min + new Vector3((i + 0.5f) / n * 1.1f - 0.05f, 0f, (j + 0.5f) / n * 1.1f - 0.05f) * b.size;
                    var ray = up ? new Ray(at - new Vector3(0, 1, 0), Vector3.UnitY) : new Ray(at + new Vector3(0, b.size.Y + 1, 0), -Vector3.UnitY);
                    bool hit = collider.Raycast(ray, out var info, MaxDistance);
                    string what = $"{kind}, column {(up ? "up" : "down")} at {at}";
                    AssertLikeJitter(placed, ray, hit, info, what);
                    if (!hit) continue;
                    hits++;
                    AssertOnSurface(placed, info, what);
                    Assert.Same(collider, info.Collider);
                    Assert.Equal(ray.GetPoint(info.Distance), info.Point);
                }
            }
        }
        Assert.InRange(hits, n * n, 2 * n * n - 1); // most columns meet it, the outer ones pass by
    }

    [Theory]
    [MemberData(nameof(SolidShapes))]
    public void Rays_from_every_side_hit_the_surface_where_Jitter2_does(string kind)
    {
        using var engine = new Engine();
        var (collider, placed, b) = Build(kind);
        var random = new System.Random(7);
        float F() => (float)(random.NextDouble() * 2 - 1);
        for (int i = 0; i < 150; i++)
        {
            var direction = Vector3.Normalize(new Vector3(F(), F(), F()));
            // Aimed into the middle of the shape, from outside its bounds.
            var target = b.center + new Vector3(F(), F(), F()) * b.extents * 0.3f;
            var ray = new Ray(target - direction * (b.size.Length() + 1), direction);
            Assert.True(collider.Raycast(ray, out var hit, MaxDistance), $"{kind}: ray {i} towards the middle misses");
            AssertOnSurface(placed, hit, $"{kind}, ray {i}");
            AssertLikeJitter(placed, ray, true, hit, $"{kind}, ray {i}");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_from_inside_does_not_hit_where_Jitter2_finds_it_inside(string kind)
    {
        using var engine = new Engine();
        var (collider, placed, bounds) = Build(kind);
        var centre = bounds.center;
        foreach (var d in Directions)
        {
            var ray = new Ray(centre, d);
            Assert.False(collider.Raycast(ray, out _, MaxDistance), $"{kind}: a ray from inside along {d} hits");
            placed.JitterCast(ray, out _, out bool inside);
            Assert.True(inside, $"{kind}: Jitter2 does not find the centre inside");
        }
    }

    /// <summary>
    /// Rays square to the surface normal at a hit, running just outside the plane that touches the
    /// shape there (they graze a curved surface, run parallel to a flat face) and just inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SolidShapes))]
    public void Rays_skimming_the_surface_miss_just_outside_it_and_hit_just_inside(string kind)
    {
        using var engine = new Engine();
        var (collider, placed, b) = Build(kind);
        foreach (var down in new[] { new Ray(b.center + new Vector3(0, b.size.Y + 1, 0), -Vector3.UnitY), new Ray(b.center - new Vector3(0, b.size.Y + 1, 0), Vector3.UnitY) })
        {
            Assert.True(collider.Raycast(down, out var touch, MaxDistance));
            var n = touch.Normal;
            var across = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX));
            foreach (var along in new[] { across, Vector3.Normalize(Vector3.Cross(n, across)), -across })
            {
                foreach (float side in new[] { Skim, -Skim })
                {
                    var ray = new Ray(touch.Point + n * side - along * (b.size.Length() + 1), along);
                    bool hit = collider.Raycast(ray, out var info, MaxDistance);
                    string what = $"{kind}: a ray {side} beside the surface at {touch.Point} along {along}";
                    Assert.True(hit == side < 0, $"{what}: {(hit ? $"hits at {info.Distance}" : "misses")}");
                    AssertLikeJitter(placed, ray, hit, info, what);
                    if (hit) AssertOnSurface(placed, info, what);
                }
            }
        }
    }

    /// <summary>Many rays in a row against the collider as it stands give what one ray at a time gives.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    [InlineData("cup triangles")]
    public void Rays_cast_in_a_row_hit_as_single_rays_do(string kind)
    {
        using var engine = new Engine();
        // Triangles are many shapes, cast one at a time.
        var collider = kind == "cup triangles" ? CupTriangles() : Make(kind);
        var rays = collider.BeginRaycasts();
        var b = collider.Bounds;
        var random = new System.Random(3);
        float F() => (float)(random.NextDouble() * 2 - 1);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var direction = i % 3 == 0 ? Vector3.UnitY : i % 3 == 1 ? -Vector3.UnitY : Vector3.Normalize(new Vector3(F(), F(), F()));
            var ray = new Ray(b.center + new Vector3(F(), F(), F()) * b.extents * 1.2f - direction * (b.size.Length() + 1), direction);
            bool one = collider.Raycast(ray, out var single, MaxDistance);
            bool many = rays.Raycast(ray, out var inRow, MaxDistance);
            Assert.True(one == many, $"{kind}, ray {i}: {(one ? $"one hit at {single.Distance}" : "no hit")} alone, {(many ? $"one at {inRow.Distance}" : "none")} in a row");
            if (!one) continue;
            hits++;
            // Rounding grows as a ray grazes a curved surface.
            float cos = MathF.Abs(Vector3.Dot(single.Normal, direction));
            Assert.True(MathF.Abs(single.Distance - inRow.Distance) <= Exact / cos, $"{kind}, ray {i}: at {single.Distance} alone, {inRow.Distance} in a row (incidence cosine {cos})");
            Assert.True(Vector3.Distance(single.Normal, inRow.Normal) <= 1e-4f / cos, $"{kind}, ray {i}: normal {single.Normal} alone, {inRow.Normal} in a row");
            Assert.Same(collider, inRow.Collider);
        }
        Assert.True(hits > 50, $"{kind}: only {hits} rays hit");
        Assert.False(rays.Raycast(new Ray(b.center, Vector3.UnitY), out _, MaxDistance) && kind != "cup triangles"); // from inside
    }

    /// <summary>
    /// A column (buoyancy's: from under the body up to the surface) crosses the collider where a ray up
    /// from its foot comes in and a ray down from its top does (or at the top, when that lies inside).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    [InlineData("capsule")] // no exact test of its own: a ray in and one back
    public void A_column_crosses_where_a_ray_up_comes_in_and_a_ray_down_from_its_top_comes_in(string kind)
    {
        using var engine = new Engine();
        var collider = Make(kind);
        var rays = collider.BeginRaycasts();
        var b = collider.Bounds;
        var random = new System.Random(5);
        float F() => (float)random.NextDouble();
        int crossings = 0, cutByTop = 0;
        // The capsule's casts are Jitter2's general ones, each within its own tolerance.
        float tolerance = kind == "capsule" ? JitterTolerance : Exact;
        for (int i = 0; i < 400; i++)
        {
            var foot = new Vector3(b.min.X + F() * b.size.X, b.min.Y - 0.5f * F(), b.min.Z + F() * b.size.Z);
            // Tops below, inside and above the collider.
            float height = (b.max.Y - foot.Y) * (0.2f + 1.2f * F());
            bool crosses = rays.Column(foot, height, out float enter, out float exit);
            bool up = collider.Raycast(new Ray(foot, Vector3.UnitY), out var below, height);
            Assert.True(crosses == up, $"{kind}, column {i}: {(crosses ? "crosses" : "does not cross")} where a ray up {(up ? "comes in" : "does not")}");
            if (!crosses) continue;
            crossings++;
            float cos = MathF.Abs(below.Normal.Y);
            Assert.True(MathF.Abs(enter - below.Distance) <= tolerance / cos, $"{kind}, column {i}: comes in at {enter}, the ray up at {below.Distance}");
            float top = height;
            if (collider.Raycast(new Ray(foot + new Vector3(0, height, 0), -Vector3.UnitY), out var above, height))
            {
                top = height - above.Distance;
                cos = MathF.Abs(above.Normal.Y);
            }
            else cutByTop++;
            Assert.True(MathF.Abs(exit - top) <= tolerance / cos, $"{kind}, column {i}: leaves at {exit}, the rays say {top}");
            Assert.True(exit >= enter && exit <= height);
        }
        Assert.True(crossings > 40 && (cutByTop > 5 || kind == "flat mesh"), $"{kind}: {crossings} crossings, {cutByTop} cut by the top");
    }

    static MeshCollider CupTriangles()
    {
        var so = new SceneObject("cup");
        so.Transform.Position = new Vector3(1, 2, 3);
        var mesh = so.AddComponent<MeshCollider>();
        mesh.SharedMesh = PhysicsScene.CupMesh();
        return mesh;
    }

    [Fact]
    public void Rays_in_a_row_on_a_collider_out_of_the_world_hit_nothing()
    {
        using var engine = new Engine();
        var box = PhysicsScene.StaticBox("box", Vector3.Zero, Vector3.One);
        box.Enabled = false;
        Assert.False(box.BeginRaycasts().Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, 10f));
        Assert.False(default(ColliderRays).Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, 10f));
    }

    [Theory]
    [InlineData(0.5f, true)] // a ray that reaches the face exactly at its end counts
    [InlineData(0.4999f, false)]
    public void The_maximum_distance_bounds_a_hit(float beyondFace, bool hits)
    {
        using var engine = new Engine();
        var box = PhysicsScene.StaticBox("box", Vector3.Zero, Vector3.One);
        Assert.Equal(hits, box.Raycast(new Ray(new Vector3(0, 1, 0), -Vector3.UnitY), out _, beyondFace));
    }

    [Fact]
    public void The_hulls_of_the_game_s_meshes_have_their_faces()
    {
        // Coplanar points (a disc's centre and rim, a cup's base) and many points alike.
        foreach (var mesh in new[] { PhysicsScene.CupMesh(), MeshBuilder.PaperCup(), MeshBuilder.Cylinder(0.5f, 1f, 16, "disc") })
        {
            var points = mesh.Vertices.Select(v => v.ToJitter()).Distinct().ToArray();
            var planes = ConvexHull.Planes(points);
            Assert.NotNull(planes);
            foreach (var p in points)
                foreach (var plane in planes)
                    Assert.True(JVector.Dot(plane.Normal, p) - plane.Offset <= 1e-5f, $"{mesh.Name}: a point lies outside a face");
        }
        // A cube: six faces however its triangles split them.
        var cube = MeshBuilder.Box(1f);
        Assert.Equal(6, ConvexHull.Planes(cube.Vertices.Select(v => v.ToJitter()).Distinct().ToArray())!.Length);
        Assert.Null(ConvexHull.Planes(MeshBuilder.Plane(1f, 1f, 2, 2, "flat").Vertices.Select(v => v.ToJitter()).ToArray())); // no volume
    }
}
