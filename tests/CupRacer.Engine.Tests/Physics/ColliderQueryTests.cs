using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class ColliderQueryTests
{
    /// <summary>Target: a 2 × 2 × 2 box at the origin. Blocker: a box at y = 3 between the origin and a ray from above.</summary>
    static (BoxCollider target, SphereCollider sphere) Targets()
    {
        var target = StaticBox("target", Vector3.Zero, new Vector3(2, 2, 2));
        StaticBox("blocker", new Vector3(0, 3, 0), new Vector3(4, 0.5f, 4));
        var so = new SceneObject("sphere");
        so.Transform.Position = new Vector3(10, 0, 0);
        var sphere = so.AddComponent<SphereCollider>();
        sphere.Radius = 1.5f;
        return (target, sphere);
    }

    public static TheoryData<Vector3, Vector3, float, bool, float, Vector3> Rays => new()
    {
        // origin, direction, max distance, hits?, distance, normal
        { new(0, 10, 0), -Vector3.UnitY, 20, true, 9, Vector3.UnitY }, // from above, straight through the blocker to the target's top
        { new(-5, 0.5f, 0), Vector3.UnitX, 20, true, 4, -Vector3.UnitX }, // from the side
        { new(0, 10, 0), -Vector3.UnitY, 8.5f, false, 0, Vector3.Zero }, // the face is beyond the maximum distance
        { new(0, 0.5f, 0), Vector3.UnitY, 20, false, 0, Vector3.Zero }, // starting inside: no hit
        { new(0, 10, 0), Vector3.UnitY, 20, false, 0, Vector3.Zero }, // pointing away
        { new(5, 10, 0), -Vector3.UnitY, 20, false, 0, Vector3.Zero }, // passing beside it
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_test_sees_this_collider_only(Vector3 origin, Vector3 direction, float max, bool hits, float distance, Vector3 normal)
    {
        using var engine = new Engine();
        var (target, _) = Targets();
        bool hit = target.Raycast(new Ray(origin, direction), out var info, max);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(distance, info.Distance, 3);
        Assert.True(Vector3.Distance(normal, info.Normal) < 1e-3f, $"normal {info.Normal}");
        Assert.True(Vector3.Distance(origin + direction * distance, info.Point) < 1e-3f);
        Assert.Same(target, info.Collider);
    }

    [Fact]
    public void A_ray_test_on_a_sphere_and_its_closest_point()
    {
        using var engine = new Engine();
        var (_, sphere) = Targets();
        Assert.True(sphere.Raycast(new Ray(new Vector3(10, 5, 0), -Vector3.UnitY), out var hit, 10));
        Assert.Equal(3.5f, hit.Distance, 2); // 5 above the centre, radius 1.5
        var closest = sphere.ClosestPoint(new Vector3(10, 0, 4));
        Assert.True(Vector3.Distance(new Vector3(10, 0, 1.5f), closest) < 1e-2f, $"{closest}");
        Assert.Equal(new Vector3(10.2f, 0.1f, 0), sphere.ClosestPoint(new Vector3(10.2f, 0.1f, 0))); // inside: the point itself
    }

    [Fact]
    public void The_world_ray_test_finds_the_nearest_solid_collider_on_the_mask()
    {
        using var engine = new Engine();
        var (target, _) = Targets();
        var world = engine.PhysicsWorld;
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(world.Raycast(down, out var hit));
        Assert.Equal("blocker", hit.Collider!.SceneObject.Name); // the blocker is in front
        Assert.Equal(6.75f, hit.Distance, 3);

        target.SceneObject.Layer = 5;
        Assert.True(world.Raycast(down, out hit, 100, 1 << 5));
        Assert.Same(target, hit.Collider); // only layer 5 considered
        Assert.False(world.Raycast(new Ray(new Vector3(0, 0.5f, 0), Vector3.UnitY), out _, 2f, 1 << 5)); // starts inside the target
    }

    [Fact]
    public void A_collider_whose_scale_grows_is_bigger_in_bounds_ray_tests_and_contacts()
    {
        using var engine = new Engine();
        Floor();
        // A racer-like body: the collider on a child whose Y scale grows with its stack.
        var root = new SceneObject("racer");
        root.Transform.Position = new Vector3(0, 0.5f, 0);
        var child = new SceneObject("collider");
        child.Transform.SetParent(root.Transform, false);
        var box = child.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        Run(engine, 30);
        Assert.Equal(1f, box.Bounds.size.Y, 2);

        child.Transform.LocalScale = new Vector3(1, 2.5f, 1);
        Assert.Equal(2.5f, box.Bounds.size.Y, 2); // the bounds follow at once
        Assert.True(box.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit, 20));
        Assert.Equal(10f - 1.75f, hit.Distance, 2); // top face now at 0.5 + 1.25
        Run(engine, 60);
        Assert.InRange(rb.Position.Y, 1.2f, 1.27f); // and the floor pushed the taller body up: centre at half its 2.5
    }

    /// <summary>
    /// A trigger handed from one body to another (as a collected cup's inside is) gets its shape back; a trigger
    /// resized while it was off, or a solid box, must still collide at its current size on its new body.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_collider_moved_onto_another_body_has_its_current_size_there(bool trigger, bool resizeWhileOff)
    {
        using var engine = new Engine();
        var cup = DynamicBox("cup", new Vector3(0, 5, 0), Vector3.One);
        cup.UseGravity = false;
        var racer = DynamicBox("racer", new Vector3(6, 5, 0), Vector3.One);
        racer.UseGravity = false;
        var inside = new SceneObject("inside");
        inside.Transform.SetParent(cup.Transform, false);
        var box = inside.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        box.Size = new Vector3(0.5f);
        Run(engine, 2);
        Assert.Equal(0.5f, box.Bounds.size.X, 3);

        if (resizeWhileOff)
        {
            box.Enabled = false;
            Run(engine, 1);
            box.Size = new Vector3(1.5f);
            box.Enabled = true;
        }
        inside.Transform.SetParent(racer.Transform, false);
        inside.Transform.LocalPosition = new Vector3(0, 2, 0);
        Run(engine, 2);

        float size = resizeWhileOff ? 1.5f : 0.5f;
        Assert.Same(racer, box.AttachedRigidbody);
        Assert.Equal(size, box.Bounds.size.X, 3);
        Assert.Equal(racer.Position + new Vector3(0, 2, 0), box.Bounds.center);
        Assert.True(box.Raycast(new Ray(new Vector3(6, 10, 0), -Vector3.UnitY), out var hit, 20));
        Assert.Equal(10f - 7f - size / 2, hit.Distance, 3);
        Assert.False(box.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, 20)); // nothing is left at the cup
    }

    [Fact]
    public void A_disabled_collider_has_empty_bounds_and_is_not_hit()
    {
        using var engine = new Engine();
        var (target, _) = Targets();
        target.Enabled = false;
        Assert.Equal(Vector3.Zero, target.Bounds.size);
        Assert.False(target.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, 20));
        Assert.False(engine.PhysicsWorld.Raycast(new Ray(new Vector3(0, 2, 0), -Vector3.UnitY), out _, 20)); // gone from the world too
    }

    [Fact]
    public void Bounds_follow_a_static_collider_moved_by_code()
    {
        using var engine = new Engine();
        var (target, _) = Targets();
        target.Transform.Position = new Vector3(0, 5, 0);
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var b = target.Bounds;
        Assert.Equal(5f, b.center.Y, 3);
        Assert.Equal(2f * MathF.Sqrt(2), b.size.X, 2); // the rotated box's diagonal
    }
}
