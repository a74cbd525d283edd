using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Core;
using CupRacer.Engine.Physics;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Racers;

public sealed class WaterTests
{
    [Fact]
    public void A_racer_that_misses_floats_refuses_taps_and_dies_when_it_floats_out_of_the_water()
    {
        // Map 5 begins with a long gap: steady taps without a second one in the air fall short of it
        // into open water.
        using var game = new HeadlessGame(HeadlessGame.Every(2.2f, 1.9f, 8), level: 5);
        Assert.True(game.RunUntil(g => g.Racer.IsInWater, 15f), "the racer fell into the water");
        var racer = game.Racer;
        Assert.NotEqual(CharactorStatus.Died, racer.Status);
        Assert.False(racer.isReachEnd);
        var buoyancy = racer.GetComponent<BuoyancyForce>();
        Assert.True(buoyancy is { FluidVolumes.Count: > 0 }, "the water's fluid carries the racer");
        Assert.Equal(CollisionDetectionMode.Discrete, racer.Body.CollisionDetectionMode); // afloat it moves slowly

        game.Engine.Input.QueueTap(new Vector2(540f, 1440f));
        game.Run.Step();
        Assert.False(racer.IsInAir, "a tap in the water does not launch the racer");
        Assert.NotEqual(CharactorStatus.Died, racer.Status);
        float floatedFrom = game.Engine.Time.FrameTime;
        bool rose = false;
        float lowest = float.MaxValue, highest = float.MinValue;
        Assert.True(game.RunUntil(g =>
        {
            rose |= g.Racer.Body.Velocity.Y > 0f;
            // From the bottom of its plunge on, it bobs.
            var at = g.Racer.Transform.Position;
            if (rose) lowest = MathF.Min(lowest, at.Y);
            if (rose) highest = MathF.Max(highest, at.Y);
            return g.Racer.Status == CharactorStatus.Died;
        }, 10f), "the racer died once it floated out of the water");
        Assert.True(rose, "the water pushed the racer back up first");
        float afloat = game.Engine.Time.FrameTime - floatedFrom;
        Assert.True(afloat > 2.5f, $"it floated in view for a few seconds, not {afloat:F2} s");
        Assert.True(lowest > -1f && highest < 1f, $"it rode the surface (between {lowest:F2} and {highest:F2})");
        // It drifted off sideways and died where it left the water.
        Assert.True(MathF.Abs(racer.Transform.Position.X) > game.Game.waterBounds.max.X, $"it died at {racer.Transform.Position}, inside the water");
        Assert.True(racer.Body.IsKinematic);

        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 3f));
        Assert.False(game.Run.Hud!.isPass);
        Assert.Equal(5, DataManager.Instance!.LevelId);
        // The spilled stack floats: the racer's own cup has left it.
        var own = game.Game.cups.Find(c => c.Name == "Paper cup");
        Assert.NotNull(own);
        Assert.NotNull(own.GetComponent<BuoyancyForce>());
    }

    [Fact]
    public void A_racer_that_crosses_the_finish_and_then_falls_into_the_water_still_wins()
    {
        // One tap starts the race; then the racer drops through the finish line into the water short of
        // the end platform, as one does that crosses the line low.
        using var game = new HeadlessGame(HeadlessGame.Every(1f, 1f, 1));
        game.RunFor(3f);
        game.Racer.Transform.Position = game.Game.end_pos + new Vector3(0f, 1.5f, 0.1f);
        game.Racer.Body.Velocity = Vector3.Zero;
        Assert.True(game.RunUntil(g => g.Racer.IsInWater, 5f), "the racer fell into the water");
        Assert.True(game.Racer.isReachEnd, "it had crossed the finish line");

        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 10f));
        Assert.Equal(CharactorStatus.Died, game.Racer.Status);
        Assert.True(game.Run.Hud!.isPass);
        Assert.Equal(2, DataManager.Instance!.LevelId);
    }
}
