using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Racers;

/// <summary>Level 1 from its start: the first tap comes down in the cup standing on the next landing.</summary>
public sealed class CupLandingTests
{
    [Fact]
    public void A_racer_that_drops_into_a_cup_settles_upright_in_it_where_it_came_down()
    {
        using var game = new HeadlessGame(HeadlessGame.Every(2.2f, 10f, 1));
        Assert.True(game.RunUntil(g => g.Racer.CollectedCups.Count == 1, 5f), "the first hop came down in a cup");
        var racer = game.Racer;
        float caught = racer.Transform.Position.Z;

        // The drop into the cup spun the racer: without the spin stopped there it rocked back,
        // tilted, and the next hop left from where the tilt had walked it.
        float tilt = 0f;
        Assert.False(game.RunUntil(g =>
        {
            float p = g.Racer.NormBodyAngle();
            tilt = MathF.Max(tilt, MathF.Min(p, 360f - p));
            return false;
        }, 1f));
        Assert.True(tilt < 3f, $"the racer tilted {tilt:F1} degrees in the cup");
        Assert.Equal(caught, racer.Transform.Position.Z, 1);
        Assert.False(racer.IsInAir);
    }
}
