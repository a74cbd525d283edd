using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

/// <summary>A face plane of a convex shape: points with <c>Normal · x ≤ Offset</c> are on its inner side. The normal has unit length.</summary>
internal readonly record struct HullPlane(JVector Normal, float Offset);

/// <summary>
/// The face planes of the convex hull of a point set, found once when a hull shape is built (an
/// incremental hull in double precision, coplanar faces merged). With them a ray meets the hull
/// exactly (<see cref="ExactRays.Convex"/>).
/// </summary>
internal static class ConvexHull
{
    /// <summary>Points closer to a face's plane than this share of the point set's size count as on it.</summary>
    const double CoplanarShare = 1e-7;

    /// <summary>How far outside the planes found an input point may lie, as a share of the set's size, before the planes are refused.</summary>
    const double CheckShare = 1e-5;

    /// <summary>The planes of the faces, or null when the points span no volume or the hull came out inconsistent.</summary>
    public static HullPlane[]? Planes(ReadOnlySpan<JVector> source)
    {
        if (source.Length < 4) return null;
        var p = new D3[source.Length];
        for (int i = 0; i < p.Length; i++) p[i] = new D3(source[i].X, source[i].Y, source[i].Z);
        var lo = p[0];
        var hi = p[0];
        foreach (var v in p)
        {
            lo = D3.Min(lo, v);
            hi = D3.Max(hi, v);
        }
        double size = (hi - lo).Length;
        if (!(size > 0) || !double.IsFinite(size)) return null;
        double eps = size * CoplanarShare;

        var hull = new Builder(p, eps);
        if (!hull.Start() || !hull.AddAll() || !hull.Closed()) return null;
        var planes = hull.MergedPlanes();
        // Every point, the ones skipped as on a face included, must lie within the planes.
        double slack = size * CheckShare;
        foreach (var v in p)
            foreach (var plane in planes)
                if (D3.Dot(plane.N, v) - plane.Offset > slack) return null;
        var result = new HullPlane[planes.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = new HullPlane(new JVector((float)planes[i].N.X, (float)planes[i].N.Y, (float)planes[i].N.Z), (float)planes[i].Offset);
        return result;
    }

    readonly record struct D3(double X, double Y, double Z)
    {
        public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
        public static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static D3 Cross(D3 a, D3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        public static D3 Min(D3 a, D3 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
        public static D3 Max(D3 a, D3 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
        public double Length => Math.Sqrt(Dot(this, this));
    }

    readonly record struct Plane(D3 N, double Offset);

    /// <summary>A triangle of the hull, counter-clockwise seen from outside.</summary>
    struct Face
    {
        public int A, B, C;
        public Plane Plane;
        public bool Alive;
    }

    sealed class Builder(D3[] points, double eps)
    {
        readonly List<Face> faces = new();
        // Directed edge (from, to) to the live face that has it.
        readonly Dictionary<(int, int), int> edges = new();
        readonly bool[] used = new bool[points.Length];
        D3 inside;

        /// <summary>A first tetrahedron from points far apart; false when all points lie in a plane.</summary>
        public bool Start()
        {
            int a = 0;
            for (int i = 1; i < points.Length; i++)
                if (points[i].X < points[a].X) a = i;
            int b = Farthest(i => (points[i] - points[a]).Length);
            var ab = points[b] - points[a];
            int c = Farthest(i => D3.Cross(ab, points[i] - points[a]).Length);
            var normal = D3.Cross(ab, points[c] - points[a]);
            if (!(normal.Length > eps * ab.Length)) return false;
            int d = Farthest(i => Math.Abs(D3.Dot(normal, points[i] - points[a])));
            double height = D3.Dot(normal, points[d] - points[a]) / normal.Length;
            if (!(Math.Abs(height) > eps)) return false;
            inside = (points[a] + points[b] + points[c] + points[d]) * 0.25;
            foreach (int i in (ReadOnlySpan<int>)[a, b, c, d]) used[i] = true;
            // Wound so that every face looks away from the tetrahedron's centre.
            if (height > 0) (b, c) = (c, b);
            return AddFace(a, b, c) && AddFace(a, d, b) && AddFace(b, d, c) && AddFace(c, d, a);
        }

        int Farthest(Func<int, double> measure)
        {
            int best = 0;
            double far = double.NegativeInfinity;
            for (int i = 0; i < points.Length; i++)
            {
                double m = measure(i);
                if (m > far)
                {
                    far = m;
                    best = i;
                }
            }
            return best;
        }

        bool AddFace(int a, int b, int c)
        {
            var n = D3.Cross(points[b] - points[a], points[c] - points[a]);
            double length = n.Length;
            if (!(length > 0)) return false;
            n *= 1 / length;
            var plane = new Plane(n, D3.Dot(n, points[a]));
            if (D3.Dot(n, inside) - plane.Offset > 0) return false;
            int index = faces.Count;
            faces.Add(new Face { A = a, B = b, C = c, Plane = plane, Alive = true });
            return edges.TryAdd((a, b), index) && edges.TryAdd((b, c), index) && edges.TryAdd((c, a), index);
        }

        /// <summary>Adds every point outside the hull so far; false when the faces stop fitting together.</summary>
        public bool AddAll()
        {
            var visible = new List<int>();
            var seen = new HashSet<int>();
            var horizon = new List<(int, int)>();
            for (int i = 0; i < points.Length; i++)
            {
                if (used[i]) continue;
                visible.Clear();
                seen.Clear();
                for (int f = 0; f < faces.Count; f++)
                {
                    var face = faces[f];
                    if (face.Alive && D3.Dot(face.Plane.N, points[i]) - face.Plane.Offset > eps)
                    {
                        visible.Add(f);
                        seen.Add(f);
                    }
                }
                if (visible.Count == 0) continue;
                horizon.Clear();
                foreach (int f in visible)
                {
                    var face = faces[f];
                    foreach (var (from, to) in (ReadOnlySpan<(int, int)>)[(face.A, face.B), (face.B, face.C), (face.C, face.A)])
                    {
                        if (!edges.TryGetValue((to, from), out int across)) return false;
                        if (!seen.Contains(across)) horizon.Add((from, to));
                    }
                }
                foreach (int f in visible)
                {
                    var face = faces[f];
                    face.Alive = false;
                    faces[f] = face;
                    edges.Remove((face.A, face.B));
                    edges.Remove((face.B, face.C));
                    edges.Remove((face.C, face.A));
                }
                foreach (var (from, to) in horizon)
                    if (!AddFace(from, to, i)) return false;
                used[i] = true;
            }
            return true;
        }

        /// <summary>Every edge has its twin: the faces close up.</summary>
        public bool Closed()
        {
            foreach (var (from, to) in edges.Keys)
                if (!edges.ContainsKey((to, from))) return false;
            return edges.Count > 0;
        }

        /// <summary>The live faces' planes, one for faces that lie in the same plane.</summary>
        public List<Plane> MergedPlanes()
        {
            var merged = new List<Plane>();
            foreach (var face in faces)
            {
                if (!face.Alive) continue;
                bool known = false;
                foreach (var m in merged)
                {
                    if (D3.Dot(m.N, face.Plane.N) > 1 - 1e-12 && Math.Abs(m.Offset - face.Plane.Offset) <= eps)
                    {
                        known = true;
                        break;
                    }
                }
                if (!known) merged.Add(face.Plane);
            }
            return merged;
        }
    }
}
