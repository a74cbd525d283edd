/*
 * Checks how a transform derives world values from local ones, and how Euler angles map to
 * quaternions and back. The angle tests call EulerAngles directly; the others create an Engine,
 * build a short parent chain of SceneObjects and check poses, version counts or lookup by name.
 * Scene objects are not handed the engine, yet engine.Find returns them, so the engine has to be
 * created first. Vector results go through Near because rotation leaves rounding errors.
 */
using System.Numerics;

namespace CupRacer.Engine.Tests.Scene;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(90, 0, 0, 90, 0, 0)]
    [InlineData(120, 0, 0, 60, 180, 180)] // past 90 the pitch folds back with half turns about Y and Z
    [InlineData(180, 0, 0, 0, 180, 180)]
    [InlineData(270, 0, 0, 270, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    public void Euler_angles_read_back_in_the_engine_convention(float x, float y, float z, float ex, float ey, float ez)
    {
        // The quaternion forgets which angles made it, so what returns is one canonical triple:
        // -30 reads back as 330 and a yaw of -90 as 270.
        var e = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z));
        Near(new Vector3(ex, ey, ez), e, 0.01f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Z first turns +X into +Y; X then turns +Y into +Z; Y then turns +Z into +X.
        var q = EulerAngles.ToQuaternion(90, 90, 90);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // A pitch of +90 about X tips +Y (up) onto +Z (forward).
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, EulerAngles.ToQuaternion(90, 0, 0)));
    }

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        using var engine = new Engine();
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The parent's position is added last: (0, 0, 1) becomes (2, 0, 0), and adding (1, 2, 3)
        // gives (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Position); // +Z turned to +X and doubled
        Near(new Vector3(0, 90, 0), child.EulerAngles);

        // Setting a world position runs the chain backwards: the offset (0, 0, 2) from the parent
        // turns back to (-2, 0, 0) and is halved.
        child.Position = new Vector3(1, 2, 5);
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void SetParent_keeps_world_pose_or_local_values_on_request()
    {
        using var engine = new Engine();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(12, 0, 0);
        a.SetParent(parent, true);
        Near(new Vector3(12, 0, 0), a.Position);
        // (12 - 10) / 2 = 1. The world scale staying at one under a parent of scale 2 means the
        // local scale became 0.5.
        Near(new Vector3(1, 0, 0), a.LocalPosition);
        Near(Vector3.One, a.LossyScale);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        b.SetParent(parent, false);
        // The local 1 is kept and read in the parent's space: 10 + 2 * 1 = 12.
        Near(new Vector3(12, 0, 0), b.Position);
        Assert.Equal(parent, b.Parent);
        Assert.Equal(2, parent.ChildCount);
        // b is already a child of parent, so this link would close a cycle.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    [Fact]
    public void Moving_a_parent_counts_as_a_pose_change_of_every_descendant()
    {
        using var engine = new Engine();
        var root = new SceneObject("r").Transform;
        var mid = new SceneObject("m").Transform;
        var leaf = new SceneObject("l").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);
        // Read after the links are made, so that only the two moves below count.
        int before = leaf.PoseVersion;
        root.Position = Vector3.One;
        root.Position = new Vector3(2, 2, 2);
        Assert.Equal(before + 2, leaf.PoseVersion);
    }

    [Fact]
    public void Find_walks_paths_and_sees_inactive_children()
    {
        using var engine = new Engine();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        b.SetActive(false);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // A bare name matches direct children only; the grandchild needs its path.
        Assert.Null(root.Transform.Find("b"));
        Assert.Null(engine.Find("b")); // scene searches see active objects only
        Assert.Same(a, engine.Find("a"));
        Assert.Same(a, engine.Find("root/a"));
    }
}
