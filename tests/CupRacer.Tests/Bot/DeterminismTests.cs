using CupRacer.Bot;
using CupRacer.Race;

namespace CupRacer.Tests.Bot;

public sealed class DeterminismTests
{
    /// <summary>Taps that collect two cups on level 1 and reach the finale.</summary>
    static readonly TapSchedule WinningTaps = HeadlessGame.Every(2.2f, 1.6f, 12);

    /// <summary>Runs level 1 to the end of the race, ball toss included, and hashes the pose of every body.</summary>
    static ulong PoseHash(int seed)
    {
        using var game = new HeadlessGame(WinningTaps, seed);
        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 30f), "the race ended");
        Assert.Equal(20, game.Game.pingpongs.Count); // the balls are where the random generator plays a part
        var (hash, bodies) = RaceTrace.PoseHash.Of(game.Engine);
        Assert.True(bodies > 20, $"only {bodies} bodies were hashed"); // the racer and the balls at least
        return hash;
    }

    [Fact]
    public async Task Two_runs_with_the_same_seed_and_taps_end_with_the_same_bodies_even_on_two_threads()
    {
        var other = Task.Run(() => PoseHash(seed: 1));
        ulong here = PoseHash(seed: 1);

        Assert.Equal(here, await other);
        Assert.NotEqual(here, PoseHash(seed: 2)); // the balls' spread follows the seed
    }
}
