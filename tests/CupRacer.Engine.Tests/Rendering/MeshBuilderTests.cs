/*
 * Checks generated meshes by geometry, not by comparing vertex lists. Build maps a shape name to a
 * mesh, and Faces walks its triangles over all submeshes, which the winding, edge, volume and ray
 * tests share. Closed shapes are tested for holes through their directed edges and for orientation
 * through their signed volume. The paper cup is also probed with rays from Hits, which reports
 * both front and back faces, so wall thickness and facing can be read off.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Shapes are passed by name so that a failing case says which one it was. A new name also
    /// needs a case in Build, which otherwise throws.
    /// </summary>
    public static TheoryData<string> AllShapes => new() { "box", "plane", "quad", "sphere", "cylinder", "cup" };

    /// <summary>
    /// Plane and quad are left out because they are open sheets, whose border edges have no
    /// neighbour.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "cylinder", "cup" };

    static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(1, 2, 3)),
        "plane" => MeshBuilder.Plane(4, 2, 8, 4),
        "quad" => MeshBuilder.Quad(),
        "sphere" => MeshBuilder.Sphere(0.5f, 24, 16),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 24),
        "cup" => MeshBuilder.PaperCup(),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Yields corner indices in their stored order, which the winding checks depend on. It reads
    /// three at a time, so each submesh must hold a multiple of 3 indices.
    /// </summary>
    static IEnumerable<(int A, int B, int C)> Faces(Mesh m)
    {
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3) yield return (t[i], t[i + 1], t[i + 2]);
        }
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Winding_agrees_with_the_stored_normals(string shape)
    {
        var m = Build(shape);
        // Validation comes first so that a bad index is reported as such and does not surface as
        // an exception in the loop below.
        Assert.Null(m.Validate());
        var v = m.Vertices;
        int faces = 0;
        foreach (var (a, b, c) in Faces(m))
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(n.Length() > 1e-9f, $"{shape}: zero-area triangle {a},{b},{c}");
            // On curved shapes the corner normals lean away from the flat face, so the sum is only
            // required to point roughly the same way: above 0.2, not close to 1.
            var stored = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // Front faces wind clockwise seen from the front: their cross product points where the normals do.
            Assert.True(Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(stored)) > 0.2f, $"{shape}: triangle {a},{b},{c} faces against its normals");
            faces++;
        }
        Assert.True(faces > 0);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        foreach (var uv in m.Uv) Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"{shape}: uv {uv} outside 0..1");
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_watertight_consistently_wound_and_face_outwards(string shape)
    {
        var m = Build(shape);
        var v = m.Vertices;
        // Vertices split along hard edges and seams, so edges are matched by position.
        (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        // Counts each edge by direction, from one corner position to the next, so the two
        // triangles beside an edge should produce two separate keys.
        var directed = new Dictionary<((long, long, long), (long, long, long)), int>();
        double volume = 0;
        foreach (var (a, b, c) in Faces(m))
        {
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var e = (Key(v[p]), Key(v[q]));
                directed[e] = directed.GetValueOrDefault(e) + 1;
            }
            // Each face forms a tetrahedron with the origin, and a sixth of the triple product is
            // its signed volume. Over a closed surface the parts outside cancel, leaving a
            // positive total when the faces point outwards.
            volume += Vector3.Dot(v[a], Vector3.Cross(v[b], v[c])) / 6.0;
        }
        foreach (var ((p, q), count) in directed)
        {
            // Neighbours wound alike run along their shared edge in opposite directions. A count
            // of 2 therefore means a flipped or duplicated triangle, and a missing reverse edge
            // means a hole.
            Assert.True(count == 1, $"{shape}: edge {p}->{q} used {count} times in one direction");
            Assert.True(directed.ContainsKey((q, p)), $"{shape}: edge {p}->{q} has no neighbour (a hole)");
        }
        Assert.True(volume > 0, $"{shape}: faces point inwards (signed volume {volume})");
    }

    [Fact]
    public void Box_and_sphere_enclose_their_volumes()
    {
        static double Volume(Mesh m)
        {
            double vol = 0;
            foreach (var (a, b, c) in Faces(m)) vol += Vector3.Dot(m.Vertices[a], Vector3.Cross(m.Vertices[b], m.Vertices[c])) / 6.0;
            return vol;
        }
        Assert.Equal(6.0, Volume(MeshBuilder.Box(new Vector3(1, 2, 3))), 4);
        // The exact sphere holds about 0.5236. The faceted one lies inside it and holds slightly
        // less, hence only two decimals.
        Assert.Equal(4.0 / 3.0 * Math.PI * 0.125, Volume(MeshBuilder.Sphere(0.5f, 48, 32)), 2);
    }

    [Fact]
    public void Paper_cup_stands_on_the_origin_with_its_wide_mouth_up()
    {
        var cup = MeshBuilder.PaperCup();
        var b = cup.Bounds;
        Assert.Equal(0f, b.min.Y, 4);
        Assert.Equal(1f, b.max.Y, 3);
        Assert.Equal(0.77f, b.size.X, 3);
        Assert.Equal(0.77f, b.size.Z, 3);

        // Looking out from the axis: the inside of the wall faces us, then the outside faces away.
        float previousOuter = 0;
        foreach (float h in new[] { 0.15f, 0.5f, 0.85f })
        {
            // The ray starts on the axis and runs outwards at height h, so it should cross the
            // inner and then the outer surface of the wall.
            var hits = Hits(cup, new Vector3(0, h, 0), Vector3.UnitX);
            Assert.Equal(2, hits.Count);
            Assert.True(hits[0].FacesRay && !hits[1].FacesRay, $"at height {h} the inner face comes first");
            // The gap between the two crossings is the wall's thickness along the ray.
            Assert.InRange(hits[1].Distance - hits[0].Distance, 0.005f, 0.03f);
            // From one height to the next, 0.35 further up, the outer radius must grow by more
            // than 0.02.
            Assert.True(hits[1].Distance > previousOuter + 0.02f, "the wall widens upwards");
            previousOuter = hits[1].Distance;
        }

        // Looking down into the mouth: the inner floor faces up, and below it the closed base.
        var down = Hits(cup, new Vector3(0.1f, 2f, 0.05f), -Vector3.UnitY);
        Assert.Equal(2, down.Count);
        Assert.True(down[0].FacesRay && !down[1].FacesRay);
        // The ray starts at height 2, so a distance of 2 puts the underside at y = 0.
        Assert.Equal(2f, down[1].Distance, 3);
    }

    /// <summary>Every crossing of a ray with the mesh, nearest first; FacesRay when the front side faces the ray's origin.</summary>
    static List<(float Distance, bool FacesRay)> Hits(Mesh m, Vector3 origin, Vector3 dir)
    {
        var hits = new List<(float, bool)>();
        foreach (var (a, b, c) in Faces(m))
        {
            // This is the Möller–Trumbore test: one corner and two edges describe the triangle,
            // and u and v below locate the hit within it.
            Vector3 p0 = m.Vertices[a], e1 = m.Vertices[b] - p0, e2 = m.Vertices[c] - p0;
            var pv = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, pv);
            // A determinant near zero means that the ray runs parallel to the triangle or that the
            // triangle has no area. Only the size is tested, not the sign, so back faces are kept.
            if (MathF.Abs(det) < 1e-12f) continue;
            var tv = origin - p0;
            float u = Vector3.Dot(tv, pv) / det;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(dir, qv) / det;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, qv) / det;
            // Crossings at or behind the origin do not count.
            if (t <= 0) continue;
            // The edge cross product is the front side's normal, so a negative dot product means
            // that the ray meets the front.
            hits.Add((t, Vector3.Dot(Vector3.Cross(e1, e2), dir) < 0));
        }
        // Sorting puts duplicate crossings side by side, which the merge below relies on. It also
        // demands the same facing, so the front and back of a very thin wall stay separate hits.
        hits.Sort();
        // A ray through a shared edge hits both neighbours; count that crossing once.
        for (int i = hits.Count - 1; i > 0; i--)
            if (MathF.Abs(hits[i].Item1 - hits[i - 1].Item1) < 1e-5f && hits[i].Item2 == hits[i - 1].Item2) hits.RemoveAt(i);
        return hits;
    }

    [Fact]
    public void Paper_cup_band_is_a_second_submesh_on_the_outer_wall()
    {
        var cup = MeshBuilder.PaperCup();
        Assert.Equal(2, cup.SubMeshCount);
        var band = cup.GetTriangles(1);
        Assert.NotEmpty(band);
        foreach (var i in band)
        {
            var p = cup.Vertices[i];
            Assert.InRange(p.Y, 0.2f, 0.8f);
            // The vector (x, 0, z) points from the cup's axis to the vertex, so a positive dot
            // product means that the normal leans outwards.
            Assert.True(Vector3.Dot(cup.Normals[i], new Vector3(p.X, 0, p.Z)) > 0, "band vertices face outwards");
        }
    }

    [Fact]
    public void Plane_grid_has_the_asked_cells_and_size()
    {
        var p = MeshBuilder.Plane(4, 2, 8, 4);
        // A grid of 8 by 4 cells has 9 by 5 corners, 45 in all, shared between cells. Two
        // triangles per cell then give 8 * 4 * 6 = 192 indices.
        Assert.Equal(9 * 5, p.VertexCount);
        Assert.Equal(8 * 4 * 6, p.IndexCount);
        Assert.Equal(new Vector3(4, 0, 2), p.Bounds.size);
        Assert.All(p.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
