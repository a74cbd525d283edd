using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Control;

public sealed class LockstepTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-control-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A player that answers from a fixed list of steps to tap at, and ends its input after <paramref name="lastStep"/> answers.</summary>
    static Func<string, string?> Script(int[] taps, int lastStep = int.MaxValue)
    {
        var at = taps.ToHashSet();
        int step = 0;
        return line =>
        {
            if (ControlLines.KindOf(line) != ControlLines.Kind.Observation) return null;
            if (step >= lastStep) return null;
            return at.Contains(step++) ? "tap" : "wait";
        };
    }

    // Taps the human model played with these seeds: a race with a cup, a barrier and the finale;
    // one with a kick that comes down within its own step (step 210); one that ends in the water.
    // Whatever the maps become, the comparison holds.
    [Theory]
    [InlineData(3, 1, new[] { 102, 190, 278, 369, 458, 544, 557, 660, 742, 759, 852, 936, 1027, 1120, 1210, 1227, 1324, 1341 })]
    [InlineData(2, 4, new[] { 109, 208, 224, 322, 403, 485, 575, 662, 749, 842, 854, 870 })]
    [InlineData(5, 1, new[] { 102, 190, 277, 369, 458, 472, 568, 668 })]
    public void A_scripted_race_is_the_same_race_as_those_taps_through_the_games_own_input(int map, int seed, int[] taps)
    {
        HumanPlayer.StoreLevel(dir, map);
        using var conversation = new Conversation(Script(taps));

        int exit = conversation.Run(new ControlOptions { Seed = seed, DataDir = dir });

        Assert.Equal(LockstepDriver.ExitDone, exit);
        var lines = conversation.Lines;
        Assert.Equal(ControlLines.Kind.Course, ControlLines.KindOf(lines[0]));
        Assert.Equal(ControlLines.Kind.Result, ControlLines.KindOf(lines[^1]));
        var observed = lines.Skip(1).SkipLast(1).Select(ControlLines.Observation).ToList();

        // The same seed and taps through the game's input: every step the same racer, the same events.
        var reference = ReferenceRace.Record(map, LevelBot.LevelSeed(seed, map), taps, observed.Count).Steps;
        for (int i = 0; i < observed.Count; i++)
        {
            var o = observed[i];
            var r = reference[i];
            var seen = new ReferenceRace.Step(Enum.Parse<CupRacer.Race.GameStatus>(o.Status), o.Y, o.Z, o.VY, o.VZ, o.InAir, o.InWater, o.Cups, o.ReachedEnd, o.Events);
            Assert.True(seen == r, $"step {i + 1}: the driver saw\n{seen}\nthe game's own input gave\n{r}");
            Assert.Equal((i + 1) * 0.02, o.T, 6);
        }
        var all = observed.Aggregate(RaceEvents.None, (a, o) => a | o.Events);
        Assert.True((all & (RaceEvents.Kick | RaceEvents.Landed)) == (RaceEvents.Kick | RaceEvents.Landed), $"the race hardly happened: {all}");
        Assert.Equal("SETTLE", observed[^1].Status);
        Assert.Equal(1, observed.Count(o => o.Status == "SETTLE")); // the result follows the first settled step

        // The result line is the level bot's for the same schedule, played over the same stored level.
        var botDir = Path.Combine(dir, "bot");
        HumanPlayer.StoreLevel(botDir, map);
        var bot = new LevelBot(new BotOptions { Seed = seed, FrameStep = 0.02f, DataDir = botDir });
        var report = bot.Play(bot.ForStoredLevel(), TapSchedule.Of(taps));
        Assert.Equal(report.ToJson(0, seed), lines[^1]);
    }

    [Fact]
    public void The_course_line_holds_the_levels_platforms_cups_barriers_finish_and_end_in_course_order()
    {
        // Map 6 has barriers among its cups.
        HumanPlayer.StoreLevel(dir, 6);
        using var conversation = new Conversation(Script([], lastStep: 1));

        conversation.Run(new ControlOptions { DataDir = dir });

        var course = ControlLines.Course(conversation.Lines[0]);
        Assert.Equal((6, 6), (course.Level, course.Map));
        Assert.NotEmpty(course.Platforms);
        Assert.NotEmpty(course.Cups);
        Assert.NotEmpty(course.Barriers);
        Assert.Equal(course.Platforms.OrderBy(p => p.ZStart), course.Platforms);
        Assert.Equal(course.Cups.OrderBy(c => c.Z), course.Cups);
        // The racer starts on the first platform, each cup stands on one, and the end lies past the finish, past every platform.
        var start = ControlLines.Observation(conversation.Lines[1]);
        Assert.InRange(start.Z, course.Platforms[0].ZStart, course.Platforms[0].ZEnd);
        foreach (var cup in course.Cups)
            Assert.Contains(course.Platforms, p => cup.Z >= p.ZStart && cup.Z <= p.ZEnd && cup.TopY > p.TopY);
        foreach (var b in course.Barriers)
            Assert.Contains(course.Platforms, p => b.ZStart >= p.ZStart && b.ZEnd <= p.ZEnd && b.TopY > p.TopY);
        Assert.True(course.FinishZ > course.Platforms[^1].ZStart && course.EndZ > course.FinishZ, conversation.Lines[0]);
        Assert.True(course.EndZ >= course.Platforms.Max(p => p.ZEnd), conversation.Lines[0]);
    }

    [Theory]
    [InlineData("jump", "'jump'")]
    [InlineData("", "''")]
    [InlineData("TAP", "'TAP'")]
    [InlineData("tap tap", "'tap tap'")]
    [InlineData("wait, then tap when it lands", "'wait, then tap w...'")]
    public void An_answer_other_than_tap_or_wait_is_named_and_ends_the_run_with_2(string bad, string named)
    {
        int step = 0;
        using var conversation = new Conversation(line =>
            ControlLines.KindOf(line) != ControlLines.Kind.Observation ? null : ++step < 5 ? "wait" : bad);

        int exit = conversation.Run(new ControlOptions { DataDir = dir });

        Assert.Equal(LockstepDriver.ExitBadAnswer, exit);
        Assert.Contains(named, conversation.Errors.ToString());
        Assert.Contains("after step 5 of level 1", conversation.Errors.ToString());
        Assert.Equal(6, conversation.Lines.Count); // the course and five steps; nothing after the bad answer
    }

    [Fact]
    public void A_windows_line_end_is_an_answer_like_any_other()
    {
        int step = 0;
        using var conversation = new Conversation(line =>
            ControlLines.KindOf(line) != ControlLines.Kind.Observation ? null : ++step > 40 ? null : "wait\r");

        Assert.Equal(LockstepDriver.ExitDone, conversation.Run(new ControlOptions { DataDir = dir }));
        Assert.Equal(42, conversation.Lines.Count);
    }

    [Fact]
    public void Two_levels_each_start_with_their_course_and_end_with_their_result_and_the_second_plays_as_if_alone()
    {
        var twoLevels = PlayWithFreshModels(dir, levels: 2);
        var results = twoLevels.Where(l => ControlLines.KindOf(l) == ControlLines.Kind.Result).Select(ControlLines.Result).ToList();
        var courses = twoLevels.Where(l => ControlLines.KindOf(l) == ControlLines.Kind.Course).Select(ControlLines.Course).ToList();

        Assert.Equal(2, courses.Count);
        Assert.Equal(2, results.Count);
        Assert.Equal(ControlLines.Kind.Result, ControlLines.KindOf(twoLevels[^1]));
        // The first level is won (the model wins map 1), so the second is level 2 on map 2.
        Assert.True(results[0].Won, twoLevels.First(l => l.Contains("\"won\"")));
        Assert.Equal((1, 1, 2, 2), (courses[0].Level, results[0].Level, courses[1].Level, courses[1].Map));
        var stored = new SettingsStore(Path.Combine(dir, SettingsStore.DefaultFileName), new Log());
        Assert.Equal(results[1].Won ? 3 : 2, stored.GetInt("LEVELID"));
        Assert.Equal(results[1].Gold, stored.GetInt("GOLD"));
        Assert.True(results[1].Gold >= results[0].Gold + (results[1].Won ? 20 : 0));

        // Level 2 after level 1 is step for step level 2 played on its own: each level its own clock and run.
        var aloneDir = Path.Combine(dir, "alone");
        HumanPlayer.StoreLevel(aloneDir, 2);
        var alone = PlayWithFreshModels(aloneDir, levels: 1);
        var second = twoLevels.SkipWhile(l => !l.StartsWith("{\"level\":2", StringComparison.Ordinal)).ToList();
        Assert.Equal(alone.SkipLast(1), second.SkipLast(1));
        Assert.Equal(0.02, ControlLines.Observation(second[1]).T);
    }

    /// <summary>The human model plays the stored levels, a new one for each level (its noise starting over).</summary>
    static List<string> PlayWithFreshModels(string dataDir, int levels)
    {
        HumanPlayer player = null!;
        using var conversation = new Conversation(line =>
        {
            if (ControlLines.KindOf(line) == ControlLines.Kind.Course) player = new HumanPlayer(1, 20_000);
            return player.Answer(line);
        });
        Assert.Equal(LockstepDriver.ExitDone, conversation.Run(new ControlOptions { Seed = 1, DataDir = dataDir, Levels = levels }));
        return conversation.Lines;
    }

    [Fact]
    public void A_racer_the_interface_cannot_read_ends_the_run_with_its_reason_rather_than_leaving_the_player_waiting()
    {
        using var run = new Reliability.GameRun();
        run.CopyAssets();
        var racer = run.Asset("Characters/Player.json");
        File.WriteAllText(racer, File.ReadAllText(racer).Replace("\"name\": \"cups\"", "\"name\": \"stack\"", StringComparison.Ordinal));
        using var conversation = new Conversation(Script([]));

        var e = Assert.Throws<InvalidOperationException>(() => conversation.Run(new ControlOptions { DataDir = run.DataDir, AssetsRoot = run.AssetsDir }));

        Assert.Contains("no node \"cups\"", e.Message);
        Assert.Empty(conversation.Lines);
    }

    [Fact]
    public void A_level_that_cannot_be_built_ends_the_run_naming_it()
    {
        using var run = new Reliability.GameRun();
        run.CopyAssets();
        File.Delete(run.Asset("Maps/level3.json"));
        HumanPlayer.StoreLevel(run.DataDir, 3);
        using var conversation = new Conversation(Script([]));

        var e = Assert.Throws<CupRacer.Race.LevelBuildException>(() => conversation.Run(new ControlOptions { DataDir = run.DataDir, AssetsRoot = run.AssetsDir }));

        Assert.Contains("level 3", e.Message);
        Assert.Empty(conversation.Lines);
    }

    [Fact]
    public void At_the_end_of_the_input_the_run_ends_with_0_and_without_a_result()
    {
        using var conversation = new Conversation(Script([100], lastStep: 300));

        int exit = conversation.Run(new ControlOptions { DataDir = dir });

        Assert.Equal(LockstepDriver.ExitDone, exit);
        Assert.Equal(302, conversation.Lines.Count); // the course, 300 answered steps and the one left unanswered
        Assert.DoesNotContain(conversation.Lines, l => l.Contains("\"won\""));
        Assert.Equal("GAMING", ControlLines.Observation(conversation.Lines[^1]).Status); // the tap started the race
        Assert.Empty(conversation.Errors.ToString());
    }
}
