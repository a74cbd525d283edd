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
        // Taps every 1.9 s land short of the third platform.
        using var game = new HeadlessGame(HeadlessGame.Every(1.9f, 1.9f, 6));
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
            var at = g.Racer.Transform.Position;
            lowest = MathF.Min(lowest, at.Y);
            highest = MathF.Max(highest, at.Y);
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
        Assert.Equal(1, DataManager.Instance!.LevelId);
        // The spilled stack floats: the racer's own cup has left it.
        var own = game.Game.cups.Find(c => c.Name == "Paper cup");
        Assert.NotNull(own);
        Assert.NotNull(own.GetComponent<BuoyancyForce>());
    }

    [Fact]
    public void A_racer_that_crosses_the_finish_and_then_falls_into_the_water_still_wins()
    {
        // Taps every 1.6 s from 1.9 s carry the racer over the finish line and into the water short of the end platform.
        using var game = new HeadlessGame(HeadlessGame.Every(1.9f, 1.6f, 14));
        Assert.True(game.RunUntil(g => g.Racer.IsInWater, 20f), "the racer fell into the water");
        Assert.True(game.Racer.isReachEnd, "it had crossed the finish line");

        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 10f));
        Assert.Equal(CharactorStatus.Died, game.Racer.Status);
        Assert.True(game.Run.Hud!.isPass);
        Assert.Equal(2, DataManager.Instance!.LevelId);
    }
}
