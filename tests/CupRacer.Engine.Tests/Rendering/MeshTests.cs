/*
 * Checks what a Mesh keeps up to date when its arrays are assigned and what it leaves to the
 * caller. Most tests start from a fresh Triangle and change one thing at a time. Assigning moves
 * the version counters and the bounds, while normals wait for RecalculateNormals and faulty data
 * is reported by Validate. The last tests cover how submeshes join into one index list and that a
 * copied mesh has arrays of its own.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Rendering;

public class MeshTests
{
    static Mesh Triangle() => new("tri")
    {
        Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)],
        Triangles = [0, 1, 2],
    };

    [Fact]
    public void Every_change_moves_the_version_and_shape_changes_move_the_topology_version()
    {
        var m = Triangle();
        // Both counters are compared with earlier readings and not with fixed numbers, so how far
        // they move per change is left open.
        int v = m.Version, t = m.TopologyVersion;

        m.Vertices = [new(0, 0, 0), new(0, 2, 0), new(2, 0, 0)];
        Assert.True(m.Version > v);
        Assert.Equal(t, m.TopologyVersion); // same count: a backend may update in place

        v = m.Version;
        m.Uv = [new(0, 0), new(0, 1), new(1, 0)];
        Assert.True(m.Version > v);
        Assert.Equal(t, m.TopologyVersion);

        // The fourth vertex changes the count, so an in-place update no longer fits and the
        // topology version has to move.
        m.Vertices = [new(0, 0, 0), new(0, 2, 0), new(2, 0, 0), new(2, 2, 0)];
        Assert.True(m.TopologyVersion > t);

        // Read again so that the check below sees the effect of the new triangles alone.
        t = m.TopologyVersion;
        m.Triangles = [0, 1, 2, 1, 3, 2];
        Assert.True(m.TopologyVersion > t);

        v = m.Version;
        // Writing into an array element goes through no setter, so a caller who does that must
        // announce the change this way.
        m.MarkModified();
        Assert.True(m.Version > v);
    }

    [Fact]
    public void Assigning_vertices_recalculates_bounds()
    {
        var m = Triangle();
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), m.Bounds);
        m.Vertices = [new(-1, 0, 0), new(0, 3, 0), new(1, 0, -2)];
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, -2), new Vector3(1, 3, 0)), m.Bounds);
    }

    [Fact]
    public void Recalculated_normals_follow_the_clockwise_front_rule()
    {
        var m = Triangle();
        m.RecalculateNormals();
        // Seen from −z the triangle (0,0) → (0,1) → (1,0) runs clockwise, so it faces −z.
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));

        var plane = MeshBuilder.Plane(2, 2, 3, 3);
        // Copied before the normals are cleared, so that the comparison has the builder's values
        // to go by.
        var expected = plane.Normals.ToArray();
        plane.Normals = [];
        plane.RecalculateNormals();
        Assert.Equal(expected, plane.Normals);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 3 }, "refers to vertex 3")]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    public void Validate_names_what_is_wrong(int[] triangles, string problem)
    {
        var m = Triangle();
        // Assigning faulty indices does not throw. The three vertices allow indices 0 to 2, so 3
        // is the first one out of range, and the fault is named when Validate is called.
        m.Triangles = triangles;
        Assert.Contains(problem, m.Validate());
    }

    [Fact]
    public void Validate_catches_arrays_of_the_wrong_length()
    {
        var m = Triangle();
        m.Normals = [Vector3.UnitY];
        Assert.Contains("1 normals for 3 vertices", m.Validate());
    }

    [Fact]
    public void Submeshes_keep_their_own_indices_and_triangles_joins_them()
    {
        var m = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0)], SubMeshCount = 2 };
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 3, 2], 1);
        // The joined list follows submesh order, and its indices refer to the one shared vertex
        // array without any offset.
        Assert.Equal([0, 1, 2, 1, 3, 2], m.Triangles);
        Assert.Equal([1, 3, 2], m.GetTriangles(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(2));
        // Assigning the whole list folds the mesh back into a single submesh, so submesh indices
        // have to be set again afterwards.
        m.Triangles = [0, 1, 2];
        Assert.Equal(1, m.SubMeshCount);
    }

    [Fact]
    public void A_copied_mesh_owns_its_arrays()
    {
        var a = MeshBuilder.Box();
        var b = new Mesh(a);
        // An element is written in place on purpose: assigning a new array would pass even if the
        // two meshes shared theirs.
        b.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(a.Vertices[0], b.Vertices[0]);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.NotSame(a.Triangles, b.Triangles);
    }
}
