using System.Text.Json;
using CupRacer.Desktop;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Replays;
using CupRacer.Tests.Replays;

namespace CupRacer.Tests.Bot;

/// <summary>Every map can be won, the progression runs through them, and the finale is a fair toss.</summary>
public sealed class MapProofTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-maps-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    [Trait("Category", "Long")]
    public void Twelve_levels_win_maps_one_to_eight_in_order_then_four_random_maps_never_twice_running()
    {
        var output = new StringWriter();
        var options = CommandLine.Parse(["--headless", "--autoplay", "--levels", "12", "--seed", "1", "--data-dir", dir]);

        var errors = new StringWriter();
        int exit = HeadlessProgram.Run(options, output, errors);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The last level played is the one that went wrong: the bot stops at a loss.
        FailureReplay.Check(() => LastSaved(dir), "level" + lines.Length, () =>
        {
            var maps = new List<int>();
            foreach (var line in lines)
            {
                using var json = JsonDocument.Parse(line);
                var r = json.RootElement;
                Assert.True(r.GetProperty("won").GetBoolean(), $"the bot lost: {line}"); // every map can be won
                maps.Add(r.GetProperty("map").GetInt32());
            }
            Assert.True(exit == 0, $"exit {exit}: {errors}");
            Assert.Equal(12, maps.Count);
            Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], maps.Take(8)); // the first eight levels are the maps in order
            for (int i = 8; i < 12; i++)
            {
                Assert.InRange(maps[i], 1, 8); // after that, one of the eight maps
                Assert.NotEqual(maps[i - 1], maps[i]); // never the one just played
            }
        });
    }

    /// <summary>The newest replay the program saved in <paramref name="dataDir"/>, if any.</summary>
    static Replay? LastSaved(string dataDir) => ReplayFolder.In(dataDir).Numbered() is { Count: > 0 } saved ? Replay.Read(saved[^1].File) : null;

    [Fact]
    [Trait("Category", "Long")]
    public void Over_twenty_seeds_the_finale_mostly_lands_a_ball_and_never_always_all_twenty()
    {
        int withBall = 0, allTwenty = 0, finished = 0;
        (int Seed, PlayedRace Race)? shortOfTheFinale = null, noBall = null;
        for (int seed = 1; seed <= 20; seed++)
        {
            using var game = new HeadlessGame(HeadlessGame.Every(2.2f, 1.6f, 12), seed);
            bool settled = game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 60f);
            if (!settled || !game.Racer.isReachEnd)
            {
                shortOfTheFinale ??= (seed, game.Played);
                continue;
            }
            finished++;
            int inCups = game.Game.pingpongs.Count(b => b.GetComponent<Pingpong>() is { isEnterCup: true });
            if (inCups > 0) withBall++;
            else noBall ??= (seed, game.Played);
            if (inCups == 20) allTwenty++;
        }
        var watch = finished < 15 ? shortOfTheFinale : noBall;
        FailureReplay.Check(() => watch?.Race.ToReplay(), "seed" + watch?.Seed, () =>
        {
            Assert.True(finished >= 15, $"only {finished} of 20 scripted runs reached the finale");
            Assert.True(withBall > finished / 2, $"a ball landed in a cup in only {withBall} of {finished} finales");
            Assert.True(allTwenty < finished, "every finale put all twenty balls in cups");
        });
    }
}
