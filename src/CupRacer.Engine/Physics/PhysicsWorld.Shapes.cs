using System.Numerics;
using CupRacer.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CupRacer.Engine.Physics;

// A collider's Jitter2 shapes: built, placed on their body, removed; convex hulls and placed triangles shared per mesh.
public sealed partial class PhysicsWorld
{
    internal const float MinimumExtent = 1e-4f;

    void RemoveShapes(Collider c)
    {
        if (c.Shapes.Count == 0) return;
        var body = c.JitterBody!;
        // A convex collider's one shape goes by itself: the list overload allocates (an enumerator and a set),
        // but removes a mesh's many triangles in one pass over the body's shapes.
        if (c.Shapes.Count == 1) body.RemoveShape(c.Shapes[0], MassInertiaUpdateMode.Preserve);
        else body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    void BuildShapes(Collider c)
    {
        var body = c.JitterBody!;
        var shift = c.Owner?.AppliedCenterOfMass ?? Vector3.Zero;
        c.Mass = default;
        if (c.UsesTriangles)
        {
            var mesh = c.CreateTriangles(this, c.Frame * Matrix4x4.CreateTranslation(-shift), out var massBox);
            if (mesh != null)
            {
                for (int i = 0; i < mesh.Indices.Length; i++) c.Shapes.Add(new ColliderTriangle(c, mesh, i));
                // Triangles have no volume: the box around the mesh stands in for its mass.
                var m = Matrix4x4.CreateTranslation(massBox.center) * c.Frame;
                var probe = new TransformedShape(new BoxShape(AtLeastThin(massBox.size)), m.Translation.ToJitter(), JitterMath.LinearToJitter(m));
                c.Mass = MassProperties.Of(probe, Vector3.Zero);
            }
        }
        else
        {
            // Only a trigger gets its shape back: a solid one would keep its older id, which orders its contact
            // pairs in Jitter2, so a seeded run would no longer solve them as before.
            var shape = c.IsTrigger && !c.ShapeOutdated ? c.SpareShape : null;
            if (shape != null)
            {
                // Same geometry as when it was built: only its placement on the (maybe other) body is new.
                var m = c.BaseLocal * c.Frame;
                shape.Transformation = JitterMath.LinearToJitter(m);
                shape.Translation = (m.Translation - shift).ToJitter();
            }
            else
            {
                var baseShape = c.CreateBaseShape(this, out var placement);
                if (baseShape != null)
                {
                    c.BaseLocal = placement;
                    var m = placement * c.Frame;
                    shape = new ColliderShape(c, baseShape, (m.Translation - shift).ToJitter(), JitterMath.LinearToJitter(m));
                }
                c.SpareShape = c.IsTrigger ? shape : null;
            }
            if (shape != null)
            {
                c.Shapes.Add(shape);
                c.Mass = MassProperties.Of(shape, shift);
            }
        }
        if (c.IsTrigger) c.Mass = default;
        if (c.Shapes.Count == 0) return;
        // One at a time: the list overload boxes the list's enumerator.
        foreach (var s in c.Shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
    }

    /// <summary>
    /// Collider space into its owner's frame: the owner node's position and rotation for a rigid body
    /// (its scale belongs to the shapes), or the collider's own pose for a static collider. Composed from
    /// the local values along the chain, so an unchanged hierarchy gives an identical matrix.
    /// </summary>
    static Matrix4x4 FrameOf(Collider c, Rigidbody? owner)
    {
        var t = c.Transform;
        if (owner == null) return Matrix4x4.CreateScale(t.LossyScale);
        var stop = owner.Transform;
        var m = Matrix4x4.Identity;
        for (var n = t; n != null && n != stop; n = n.Parent)
            m *= Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
        return m * Matrix4x4.CreateScale(stop.LossyScale);
    }

    /// <summary>Re-places a collider's shapes after its frame or its body's centre of mass changed.</summary>
    void Place(Collider c)
    {
        var shift = c.Owner?.AppliedCenterOfMass ?? Vector3.Zero;
        triggers.NoteMoved(c);
        if (c.UsesTriangles)
        {
            // Triangles carry their placement in their vertices: rebuild them.
            ContactTracker.DropArbiters(c);
            RemoveShapes(c);
            BuildShapes(c);
            return;
        }
        if (c.Shapes.Count == 0) return;
        var shape = (ColliderShape)c.Shapes[0];
        var m = c.BaseLocal * c.Frame;
        shape.Transformation = JitterMath.LinearToJitter(m);
        shape.Translation = (m.Translation - shift).ToJitter();
        if (!c.IsTrigger) c.Mass = MassProperties.Of(shape, shift);
        world.DynamicTree.Update(shape);
    }

    /// <summary>The convex hull of a mesh's vertices, shared by every collider using that mesh.</summary>
    internal RigidBodyShape HullOf(Mesh mesh)
    {
        if (hulls.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version) return cached.Shape;
        var shape = BuildHull(mesh.Vertices);
        hulls[mesh] = (mesh.Version, shape);
        return shape;
    }

    /// <summary>The triangles of one mesh placed in a body's frame, as last built.</summary>
    sealed record PlacedTriangles(int Version, Matrix4x4 ToBody, TriangleMesh? Triangles, Bounds MassBox);

    /// <summary>
    /// A mesh's triangles with <paramref name="toBody"/> baked in, and the box standing in for their mass.
    /// Every collider of that mesh placed alike shares them: the finale's cups, all of one mesh and
    /// scale, would otherwise each build the same table of neighbours as they land.
    /// </summary>
    internal TriangleMesh? TrianglesOf(Mesh mesh, in Matrix4x4 toBody, out Bounds massBox)
    {
        if (placedTriangles.TryGetValue(mesh, out var last) && last.Version == mesh.Version && SameBits(last.ToBody, toBody))
        {
            massBox = last.MassBox;
            return last.Triangles;
        }
        var triangles = BuildTriangles(mesh, toBody, out massBox);
        placedTriangles[mesh] = new PlacedTriangles(mesh.Version, toBody, triangles, massBox);
        return triangles;
    }

    static TriangleMesh? BuildTriangles(Mesh mesh, in Matrix4x4 toBody, out Bounds massBox)
    {
        massBox = default;
        var source = mesh.Vertices;
        var indices = mesh.Triangles;
        if (source.Length == 0 || indices.Length < 3) return null;

        var lo = source[0];
        var hi = lo;
        var placed = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            lo = Vector3.Min(lo, source[i]);
            hi = Vector3.Max(hi, source[i]);
            placed[i] = Vector3.Transform(source[i], toBody).ToJitter();
        }
        massBox = Bounds.FromMinMax(lo, hi);

        int count = indices.Length / 3 * 3;
        var order = new int[count];
        // A mirroring scale turns faces inside out; swap the winding back so they keep facing outwards.
        bool mirrored = toBody.GetDeterminant() < 0;
        for (int i = 0; i < count; i += 3)
        {
            order[i] = indices[i];
            order[i + 1] = mirrored ? indices[i + 2] : indices[i + 1];
            order[i + 2] = mirrored ? indices[i + 1] : indices[i + 2];
        }
        var triangles = new TriangleMesh(placed, order, ignoreDegenerated: true);
        return triangles.Indices.Length == 0 ? null : triangles;
    }

    /// <summary>Equal to the bit, as the vertices placed with either would be.</summary>
    static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    static RigidBodyShape BuildHull(Vector3[] vertices)
    {
        var seen = new HashSet<JVector>();
        var points = new List<JVector>(vertices.Length);
        var lo = vertices[0];
        var hi = lo;
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
            var j = v.ToJitter();
            if (seen.Add(j)) points.Add(j);
        }
        // A point cloud's support map walks every point; thin out large meshes to points on their hull.
        if (points.Count > 300) points = ShapeHelper.SampleHull(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), 3);
        try
        {
            return new HullShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A flat mesh has no volume: a thin box around it collides the same.
            var centre = (lo + hi) * 0.5f;
            return new PlacedShape(new BoxShape(AtLeastThin(hi - lo)), centre.ToJitter());
        }
    }

    internal static JVector AtLeastThin(Vector3 size) =>
        new(MathF.Max(MathF.Abs(size.X), MinimumExtent), MathF.Max(MathF.Abs(size.Y), MinimumExtent), MathF.Max(MathF.Abs(size.Z), MinimumExtent));
}
