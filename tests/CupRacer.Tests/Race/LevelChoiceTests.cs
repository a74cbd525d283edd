using CupRacer.Core;

namespace CupRacer.Tests.Race;

/// <summary>Which map a level number plays, what is stored, and what analytics hears.</summary>
public class LevelChoiceTests
{
    static int MapOf(RaceRun run)
    {
        var name = run.Game.level!.Name;
        Assert.StartsWith("level", name);
        return int.Parse(name["level".Length..]);
    }

    [Theory]
    [InlineData(null, null, 1)] // first run
    [InlineData(2, null, 2)]
    [InlineData(4, 4, 4)] // the last map is only avoided past level 8
    [InlineData(5, 5, 5)]
    [InlineData(8, 3, 8)]
    public void Levels_one_to_eight_play_their_own_map_and_record_it_as_the_last_one(int? levelId, int? lastLevelId, int map)
    {
        using var run = new RaceRun(stored: s =>
        {
            if (levelId is { } l) s.SetInt("LEVELID", l);
            if (lastLevelId is { } last) s.SetInt("LASTLEVELID", last);
        });

        Assert.Equal(map, MapOf(run));
        Assert.Equal([map.ToString()], run.Analytics.Started);
        Assert.Equal(map, DataManager.Instance!.LastLevelId);
        Assert.Equal(map, run.Engine.Settings!.GetInt("LASTLEVELID", 1)); // written through (absent reads as 1)
        Assert.Equal(run.Game.start_pos, run.Racer.Transform.Position with { Y = run.Game.start_pos.Y }); // placed on the map's spawn point
    }

    [Fact]
    public void Past_level_eight_with_no_last_map_a_map_from_two_to_eight_is_drawn_and_stored()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 24; seed++)
        {
            using var run = new RaceRun(seed, s => s.SetInt("LEVELID", 9));
            int map = MapOf(run);

            Assert.InRange(map, 2, 8); // an absent last map reads as 1, which is left out
            Assert.Equal(map, DataManager.Instance!.LastLevelId);
            Assert.Equal(map, run.Engine.Settings!.GetInt("LASTLEVELID")); // written through
            Assert.Equal([map.ToString()], run.Analytics.Started);
            drawn.Add(map);
        }
        Assert.True(drawn.Count >= 3, $"the map is drawn at random, not fixed ({string.Join(",", drawn)})");
    }

    [Fact]
    public void Past_level_eight_a_retry_never_repeats_the_map_just_played()
    {
        using var run = new RaceRun(seed: 7, s =>
        {
            s.SetInt("LEVELID", 12);
            s.SetInt("LASTLEVELID", 5);
        });
        var seen = new List<int> { MapOf(run) };
        Assert.NotEqual(5, seen[0]);

        // Seven maps to draw from each time: in 60 draws every one comes up but for a chance of about 1 in 1500.
        for (int retry = 0; retry < 60; retry++)
        {
            run.Game.EnterLevel();
            run.Frames(1);
            int map = MapOf(run);
            Assert.NotEqual(seen[^1], map);
            Assert.Equal(map, DataManager.Instance!.LastLevelId);
            seen.Add(map);
        }

        Assert.Equal(seen.Select(m => m.ToString()), run.Analytics.Started);
        Assert.Equal(Enumerable.Range(1, 8), seen.Distinct().Order()); // every map comes up, 1 included
        Assert.Equal(12, DataManager.Instance!.LevelId); // the level number is not the map number
    }

    [Fact]
    public void The_level_after_the_eighth_never_plays_map_eight_again()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var run = new RaceRun(seed, s => s.SetInt("LEVELID", 8));
            Assert.Equal(8, MapOf(run));
            DataManager.Instance!.LevelId = 9; // as the result screen of a won level 8 does
            run.Game.EnterLevel();
            run.Frames(1);

            int map = MapOf(run);
            Assert.True(map != 8, $"seed {seed}: level 9 played map 8 again");
            drawn.Add(map);
        }
        Assert.Equal(Enumerable.Range(1, 7), drawn.Order()); // still any of the other seven
    }
}
