using System.Numerics;
using CupRacer.Racers;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Racers;

/// <summary>Map 7's stones that sink under a racer, played through the game's own taps.</summary>
public sealed class SinkingPlatformTests
{
    static readonly Vector2 Screen = new(540f, 1440f);

    /// <summary>
    /// Plays map 7, tapping <paramref name="reaction"/> after each landing, except on the first sinking
    /// stone when <paramref name="lingerOnFirst"/>; returns the game and that stone.
    /// </summary>
    static (HeadlessGame Game, SinkingPlatform First) Play(float reaction, bool lingerOnFirst, Func<HeadlessGame, SinkingPlatform, bool> until, float seconds)
    {
        var game = new HeadlessGame(level: 7);
        var stones = new List<SinkingPlatform>();
        game.Game.level!.GetComponentsInChildren(stones);
        var first = stones.OrderBy(s => s.Transform.Position.Z).First(s => MathF.Abs(s.Transform.Position.X) < 1e-3f);
        bool wasInAir = false;
        float tapAt = float.MaxValue;
        game.RunUntil(g =>
        {
            var racer = g.Racer;
            float now = g.Engine.Time.Time;
            if (wasInAir && !racer.IsInAir && !(lingerOnFirst && first.Landed)) tapAt = now + reaction;
            wasInAir = racer.IsInAir;
            if (now >= tapAt)
            {
                g.Engine.Input.QueueTap(Screen);
                tapAt = float.MaxValue;
            }
            // The first tap of the level, once the racer stands after its own first hop.
            if (now > 2f && now < 2.05f && tapAt == float.MaxValue && !racer.IsInAir) tapAt = now;
            return until(g, first);
        }, seconds);
        return (game, first);
    }

    [Fact]
    public void A_sinking_stone_dips_when_landed_on_then_sinks_and_takes_a_racer_that_lingers_into_the_water()
    {
        float top = 0f, landedAt = 0f, sinkingFrom = 0f;
        var (game, stone) = Play(0.25f, lingerOnFirst: true, (g, s) =>
        {
            if (!s.Landed) top = s.Transform.Position.Y;
            else if (landedAt == 0f) landedAt = g.Engine.Time.Time;
            if (sinkingFrom == 0f && s.Sunk > s.dip + 1e-4f) sinkingFrom = g.Engine.Time.Time;
            return g.Racer.IsInWater;
        }, 20f);
        using (game)
        {
            Assert.True(game.Racer.IsInWater, $"the racer lingering on the stone at {stone.Transform.Position} ended in the water");
            Assert.True(stone.Landed);
            // It held, dipped, for its delay after the landing, then went down at its speed.
            Assert.InRange(sinkingFrom - landedAt, stone.delay - 0.05f, stone.delay + 0.05f);
            Assert.True(game.RunUntil(_ => stone.Sunk >= stone.depth, stone.depth / stone.speed + 1f), "it sank all the way");
            Assert.Equal(top - stone.depth, stone.Transform.Position.Y, 3);
            game.RunFor(0.5f);
            Assert.Equal(top - stone.depth, stone.Transform.Position.Y, 3); // and no further
        }
    }

    [Fact]
    public void A_racer_that_hops_on_in_its_rhythm_is_gone_before_the_stones_sink()
    {
        var (game, stone) = Play(0.3f, lingerOnFirst: false, (g, s) => g.Racer.IsInWater || g.Racer.Transform.Position.Z > s.Transform.Position.Z + 30f, 40f);
        using (game)
        {
            Assert.False(game.Racer.IsInWater, $"the racer fell in at {game.Racer.Transform.Position}");
            Assert.True(stone.Landed && stone.Sunk >= stone.depth, "the stone it hopped off sank behind it");
        }
    }
}
