using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>
/// Meshes built in code: boxes, grids, quads, spheres, cylinders and the paper cup. Every mesh is
/// centred on the origin unless said otherwise, has outward normals and uvs in 0..1, and winds its
/// front faces clockwise as seen from the front (face normal = cross(b − a, c − a)).
/// </summary>
public static partial class MeshBuilder
{
    /// <summary>An axis-aligned box; each face has its own four vertices, so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        Face(b, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, -Vector3.UnitZ, h);
        Face(b, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, h);
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f, string name = "Box") => Box(new Vector3(size), name);

    static void Face(Builder b, Vector3 n, Vector3 w, Vector3 half)
    {
        // cross(w, u) = n makes the quad a, b, c, d below wind clockwise seen from outside.
        var u = Vector3.Cross(n, w);
        var c = n * half;
        var du = u * half;
        var dw = w * half;
        int i = b.Count;
        b.Add(c - du - dw, n, new Vector2(0, 0));
        b.Add(c - du + dw, n, new Vector2(0, 1));
        b.Add(c + du + dw, n, new Vector2(1, 1));
        b.Add(c + du - dw, n, new Vector2(1, 0));
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>
    /// A flat grid in the x-z plane facing +y, <paramref name="width"/> along x and
    /// <paramref name="depth"/> along z, with the given number of cells per side (for water, a fine grid).
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 10, int cellsZ = 10, string name = "Plane")
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), $"A plane needs at least one cell per side, not {cellsX} x {cellsZ}");
        var b = new Builder();
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + row, i + row + 1, i + 1);
            }
        return b.Build(name);
    }

    /// <summary>A unit square in the x-y plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new Builder();
        Face(b, -Vector3.UnitZ, Vector3.UnitY, new Vector3(width * 0.5f, height * 0.5f, 0f));
        return b.Build(name);
    }

    /// <summary>A uv sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), $"A sphere needs at least 2 rings, not {rings}");
        var arc = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            arc[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        arc[0].X = 0;
        arc[rings].X = 0;
        return Revolve([new ProfileStrip(arc)], segments, name);
    }

    /// <summary>A capped cylinder standing on the y axis, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, string name = "Cylinder")
    {
        float h = height * 0.5f;
        return Revolve(
        [
            new ProfileStrip([new(0, -h), new(radius, -h)]),
            new ProfileStrip([new(radius, -h), new(radius, h)]),
            new ProfileStrip([new(radius, h), new(0, h)]),
        ], segments, name);
    }

    /// <summary>
    /// One smooth run of a lathe profile: points (radius, height) in order, drawn with the given submesh.
    /// Strips meet with a hard edge (their end points are separate vertices).
    /// </summary>
    public readonly record struct ProfileStrip(Vector2[] Points, int SubMesh = 0);

    /// <summary>
    /// Turns profile strips about the y axis. The outside of the surface is on the right of the
    /// direction of travel along the profile (walking up an outer wall faces outwards).
    /// </summary>
    public static Mesh Revolve(IReadOnlyList<ProfileStrip> strips, int segments, string name)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), $"A lathe needs at least 3 segments, not {segments}");
        var b = new Builder();
        float total = 0;
        foreach (var s in strips)
            for (int i = 1; i < s.Points.Length; i++) total += Vector2.Distance(s.Points[i - 1], s.Points[i]);
        float run = 0;
        foreach (var strip in strips)
        {
            var p = strip.Points;
            if (p.Length < 2) continue;
            b.UseSubMesh(strip.SubMesh);
            int first = b.Count;
            for (int i = 0; i < p.Length; i++)
            {
                if (i > 0) run += Vector2.Distance(p[i - 1], p[i]);
                var tangent = p[System.Math.Min(i + 1, p.Length - 1)] - p[System.Math.Max(i - 1, 0)];
                var n2 = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
                float v = total > 0 ? run / total : 0;
                for (int j = 0; j <= segments; j++)
                {
                    float phi = 2 * MathF.PI * j / segments;
                    float c = MathF.Cos(phi), sn = MathF.Sin(phi);
                    b.Add(new Vector3(p[i].X * c, p[i].Y, p[i].X * sn), new Vector3(n2.X * c, n2.Y, n2.X * sn), new Vector2(j / (float)segments, v));
                }
            }
            int ring = segments + 1;
            for (int i = 0; i + 1 < p.Length; i++)
            {
                bool degenerate = p[i] == p[i + 1];
                if (degenerate) continue;
                for (int j = 0; j < segments; j++)
                {
                    int a = first + i * ring + j;
                    int up = a + ring;
                    // A ring of radius 0 (a pole or a disc centre) would give one zero-area triangle per cell.
                    if (p[i + 1].X > 1e-7f) b.Triangle(a, up, up + 1);
                    if (p[i].X > 1e-7f) b.Triangle(a, up + 1, a + 1);
                }
            }
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and per-submesh indices.</summary>
    sealed class Builder
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<List<int>> subMeshes = [new()];
        int current;

        public int Count => positions.Count;

        public void UseSubMesh(int index)
        {
            while (subMeshes.Count <= index) subMeshes.Add(new());
            current = index;
        }

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            var t = subMeshes[current];
            t.Add(a);
            t.Add(b);
            t.Add(c);
        }

        /// <summary>Corners in clockwise order seen from the front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uv = uvs.ToArray(),
                SubMeshCount = subMeshes.Count,
            };
            for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i].ToArray(), i);
            return mesh;
        }
    }
}
