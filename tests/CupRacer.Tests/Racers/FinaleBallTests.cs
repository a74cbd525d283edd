/*
 * Checks the finale's balls as they drop into a cup, leave the racer and land in the water, and
 * also a toss with no balls at all. The cup test hangs a ball over a fixed cup through CupAndBall;
 * the others run a HeadlessGame and either set the racer's throw fields before calling ShootBall
 * or place a ball by hand. Entries, launches and landings come out of stepping the game, so they
 * are awaited with RunUntil under a time limit, and the resulting state is asserted afterwards.
 */
using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Racers;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Racers;

public sealed class FinaleBallTests
{
    /// <summary>A cup standing still in the air like one laid out on the table, and a ball held above it.</summary>
    sealed class CupAndBall : IDisposable
    {
        public readonly StackFixture Fx = new();
        public readonly Cup Cup;
        public readonly SceneObject Ball;

        /// <summary>
        /// The cup's body is destroyed at once, before any step could let it fall. The collider is
        /// then switched on as a non-convex mesh, because a convex hull would close the mouth and
        /// the ball would rest on top instead of dropping in.
        /// </summary>
        public CupAndBall(int row)
        {
            Cup = Fx.NewCup(new Vector3(3f, 4f, -20f));
            EngineObject.DestroyImmediate(Cup.GetComponent<Rigidbody>()!);
            var collider = Cup.GetComponent<MeshCollider>()!;
            collider.Enabled = true;
            collider.Convex = false;
            Cup.row = row;
            Ball = Fx.Game.Engine.Instantiate(Fx.Game.Engine.Resources!.Load<SceneObject>("Characters/pingpong")!);
            Ball.AddComponent<Rigidbody>().CollisionDetectionMode = CollisionDetectionMode.Continuous;
        }

        public Pingpong Pingpong => Ball.GetComponent<Pingpong>()!;

        /// <summary>Holds the ball still above the cup's mouth and lets it drop in.</summary>
        public bool DropIn()
        {
            // The same ball is dropped twice in one test, so place and speed are both reset here;
            // otherwise speed left from the previous drop would carry into the next one.
            Ball.Transform.Position = Cup.Transform.Position + new Vector3(0f, 1.2f, 0f);
            Ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            return Fx.Game.RunUntil(_ => Pingpong.isEnterCup, 2f);
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void A_ball_in_a_row_three_cup_shows_fifteen_and_each_new_entry_shows_another_hint()
    {
        using var s = new CupAndBall(row: 3);

        Assert.True(s.DropIn(), "the ball dropped into the cup");
        Assert.Equal(3, s.Pingpong.row);
        // The list holds the number of each hint so far, so a single 15 proves both the value for
        // row 3 and that one entry shows one hint.
        Assert.Equal([15], s.Fx.Game.Hints.ConvertAll(h => h.Number));
        Assert.True(Vector3.Distance(s.Fx.Game.Hints[0].Position, s.Cup.Transform.Position) < 0.5f, "the hint is at the ball in the cup");
        s.Fx.Game.RunFor(0.5f);
        Assert.True(s.Pingpong.isEnterCup, "the ball stays in the cup");

        // Lifting the ball by 2 puts it clear of the cup, and 0.1 s is too short to fall back:
        // from rest under 19.6 it drops only about 0.1.
        s.Ball.Transform.Position += new Vector3(0f, 2f, 0f);
        s.Fx.Game.RunFor(0.1f);
        Assert.False(s.Pingpong.isEnterCup, "out of the cup it does not count");
        Assert.True(s.DropIn());
        Assert.Equal([15, 15], s.Fx.Game.Hints.ConvertAll(h => h.Number));
    }

    [Fact]
    public void Balls_go_out_with_a_yaw_from_minus_8_to_7_degrees_and_an_impulse_of_11_12_or_13()
    {
        var yaws = new SortedSet<int>();
        var speeds = new SortedSet<int>();
        // Three seeds with 120 balls each give 360 throws for 16 yaws and 3 speeds, enough for
        // every value to turn up. The seeds are fixed, so the outcome does not vary between runs.
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var game = new HeadlessGame(seed: seed);
            var racer = game.Racer;
            // 120 balls at 0.02 s take about 2.4 s, inside the 4 s limit below. The result of
            // RunUntil is not used; the count asserted after it tells whether all balls were seen.
            racer.PINGPONG_NUMBER = 120;
            racer.THROW_PINGPONG_INTERVAL = 0.02f;
            racer.ShootBall();
            var seen = new HashSet<SceneObject>();
            game.RunUntil(g =>
            {
                foreach (var ball in g.Game.pingpongs)
                {
                    // Balls destroyed below can still be in the list, so a dead one is read as
                    // standing still and skipped without touching its components.
                    var v = ball.IsAlive() ? ball.GetComponent<Rigidbody>()!.Velocity : Vector3.Zero;
                    // Read after the physics step that gave it the impulse, then let it go.
                    if (v.LengthSquared() < 1f || !seen.Add(ball)) continue;
                    // Yaw is measured from +Z towards +X: a ball sent at 12 with yaw -8 has X
                    // about -1.67 and Z about 11.88, which gives -8 again. The speed leaves out Y,
                    // which gravity changes, and rounding absorbs the float error.
                    yaws.Add((int)MathF.Round(MathF.Atan2(v.X, v.Z) * 180f / MathF.PI));
                    speeds.Add((int)MathF.Round(new Vector2(v.X, v.Z).Length()));
                    EngineObject.Destroy(ball);
                }
                return seen.Count == racer.PINGPONG_NUMBER;
            }, 4f);
            Assert.Equal(racer.PINGPONG_NUMBER, seen.Count);
        }

        // The range starts at -8 and has 16 values, so it ends at 7. The sorted sets enumerate in
        // ascending order, which lets them be compared as sequences.
        Assert.Equal(Enumerable.Range(-8, 16), yaws);
        Assert.Equal([11, 12, 13], speeds);
    }

    [Fact]
    public void A_ball_that_lands_in_the_water_floats_there_without_continuous_detection()
    {
        using var game = new HeadlessGame();
        var ball = game.Engine.Instantiate(game.Engine.Resources!.Load<SceneObject>("Characters/pingpong")!);
        ball.Transform.Position = new Vector3(-3f, 1f, game.Racer.Transform.Position.Z);
        var body = ball.AddComponent<Rigidbody>();
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous; // as the finale shoots it

        // The pattern also fails while the ball has no BuoyancyForce, so the wait covers both a
        // missing component and one without a fluid.
        Assert.True(game.RunUntil(_ => ball.GetComponent<BuoyancyForce>() is { FluidVolumes.Count: > 0 }, 3f), "the ball reached the water");
        Assert.Equal(CollisionDetectionMode.Discrete, body.CollisionDetectionMode);
        game.RunFor(3f);
        var fluid = ball.GetComponent<BuoyancyForce>()!.FluidVolumes[0];
        var p = ball.Transform.Position;
        float surface = fluid.ProjectPointOntoSurface(p).Y;
        Assert.InRange(p.Y, surface - 0.2f, surface + 0.2f); // afloat, neither sunk nor thrown up
        Assert.True(body.Velocity.Length() < 1f, $"the ball still moves at {body.Velocity}");
    }

    [Fact]
    public void Without_balls_the_winning_pose_follows_on_the_next_frame()
    {
        using var game = new HeadlessGame();
        var racer = game.Racer;
        racer.PINGPONG_NUMBER = 0;

        racer.ShootBall();
        // Checked before the step, to show that the pose comes from the next frame and not from
        // the ShootBall call itself.
        Assert.NotEqual(CharactorStatus.Win_Pose, racer.Status);
        game.Run.Step();

        Assert.Equal(CharactorStatus.Win_Pose, racer.Status);
        Assert.Empty(game.Game.pingpongs);
    }
}
