using System.Numerics;
using CupRacer.Engine.Physics;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

public class ContinuousAndMeshTests
{
    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    [InlineData(CollisionDetectionMode.Discrete, true)] // without sweeping, the same shot passes: the test can tell
    public void A_fast_small_ball_tunnels_through_a_thin_wall_only_without_continuous_detection(CollisionDetectionMode mode, bool passes)
    {
        using var engine = new Engine();
        StaticBox("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.05f));
        var ball = Ball("ball", Vector3.Zero, 0.05f);
        ball.UseGravity = false;
        ball.CollisionDetectionMode = mode;
        ball.Velocity = new Vector3(0, 0, 80); // 1.6 per step, 0.8 per substep: far more than wall and ball together
        Run(engine, 10);
        Assert.Equal(passes, ball.Position.Z > 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_dropped_into_a_non_convex_cup_stays_inside_while_a_convex_cup_holds_it_on_top(bool convex)
    {
        using var engine = new Engine();
        Floor();
        var cup = new SceneObject("cup");
        var mesh = cup.AddComponent<MeshCollider>();
        mesh.SharedMesh = CupMesh(bottom: 0.3f, mouth: 0.4f, height: 1f);
        mesh.Convex = convex;
        // Thrown in at a slant, so it has to bounce off the inside wall before it settles (straight down onto a hull).
        var ball = Ball("ball", new Vector3(0, 2.5f, 0), 0.08f, continuous: true);
        ball.Velocity = convex ? new Vector3(0, -3f, 0) : new Vector3(0.8f, -3f, 0.3f);
        Run(engine, 200);

        var p = ball.Position;
        if (convex)
        {
            Assert.True(p.Y > 0.9f); // the hull has a lid at the mouth
            return;
        }
        Assert.InRange(p.Y, 0.05f, 0.2f); // resting on the cup's bottom, not on the floor below it
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.3f); // inside the wall
    }

    [Fact]
    public void A_mesh_collider_scaled_by_its_transform_grows_with_it()
    {
        using var engine = new Engine();
        var cup = new SceneObject("cup");
        cup.Transform.LocalScale = new Vector3(2, 3, 2);
        var mesh = cup.AddComponent<MeshCollider>();
        mesh.SharedMesh = CupMesh(bottom: 0.3f, mouth: 0.4f, height: 1f);
        var b = mesh.Bounds;
        Assert.Equal(3f, b.size.Y, 3);
        Assert.Equal(1.6f, b.size.X, 2);
        // A ray down into the cup meets the inside of the bottom, at y = 0; one from below meets nothing,
        // as the bottom faces into the cup.
        Assert.True(mesh.Raycast(new Ray(new Vector3(0.1f, 5, 0.05f), -Vector3.UnitY), out var hit, 10));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(mesh.Raycast(new Ray(new Vector3(0.1f, -5, 0.05f), Vector3.UnitY), out _, 20));
    }

    [Theory]
    [InlineData("nothing", 1f)]
    [InlineData("mesh edited", 2f)]
    [InlineData("scaled", 3f)]
    [InlineData("other mesh", 1.5f)]
    public void A_cup_collider_switched_off_and_on_again_has_the_shape_it_has_then(string change, float height)
    {
        using var engine = new Engine();
        var cup = new SceneObject("cup");
        var mesh = cup.AddComponent<MeshCollider>();
        var data = CupMesh(height: 1f);
        mesh.SharedMesh = data;
        Run(engine, 2);
        Assert.Equal(1f, mesh.Bounds.size.Y, 3);

        mesh.Enabled = false;
        Run(engine, 2);
        switch (change)
        {
            case "mesh edited":
                var taller = (Vector3[])data.Vertices.Clone();
                for (int i = 0; i < taller.Length; i++) taller[i].Y *= 2;
                data.Vertices = taller;
                break;
            case "scaled":
                cup.Transform.LocalScale = new Vector3(1, 3, 1);
                break;
            case "other mesh":
                mesh.SharedMesh = CupMesh(height: 1.5f);
                break;
        }
        mesh.Enabled = true;
        Run(engine, 2);
        Assert.Equal(height, mesh.Bounds.size.Y, 3);
        // The triangles are the ones now in force: a ray down the cup stops on its bottom, not on a stale wall.
        Assert.True(mesh.Raycast(new Ray(new Vector3(0.05f, 5, 0.03f), -Vector3.UnitY), out var hit, 10));
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void Editing_a_mesh_rebuilds_its_collider()
    {
        using var engine = new Engine();
        var so = new SceneObject("m");
        var mesh = so.AddComponent<MeshCollider>();
        var data = CupMesh(height: 1f);
        mesh.SharedMesh = data;
        mesh.Convex = true;
        Assert.Equal(1f, mesh.Bounds.size.Y, 3);
        var taller = (Vector3[])data.Vertices.Clone();
        for (int i = 0; i < taller.Length; i++) taller[i].Y *= 2;
        data.Vertices = taller;
        Assert.Equal(2f, mesh.Bounds.size.Y, 3);
    }
}
