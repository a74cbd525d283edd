/*
 * Plays a short headless race on level 3 and passes it to FailureReplay.Check with a passing
 * check, a failing one, and a failing one that has no race to offer. The file left by the failure
 * is then read back and played through HeadlessProgram, which has to reach the recorded result.
 */
using CupRacer.Desktop;
using CupRacer.Replays;
using CupRacer.Tests.Bot;
using Xunit.Sdk;

namespace CupRacer.Tests.Replays;

public sealed class FailureReplayTests
{
    [Fact]
    public void A_failing_race_leaves_its_replay_and_the_command_to_watch_it_and_a_passing_one_nothing()
    {
        PlayedRace race;
        using (var game = new HeadlessGame(HeadlessGame.Every(2f, 1.4f, 5), seed: 9, level: 3))
        {
            game.RunFor(12f);
            race = game.Played;
        }
        // The file name joins this test method's name and the label given to Check, with the space
        // in "map3 seed9" turned into an underscore. Renaming the test means changing both paths.
        var expected = Path.Combine(FailureReplay.Folder, "A_failing_race_leaves_its_replay_and_the_command_to_watch_it_and_a_passing_one_nothing-map3_seed9.json");
        var passing = Path.Combine(FailureReplay.Folder, "A_failing_race_leaves_its_replay_and_the_command_to_watch_it_and_a_passing_one_nothing-passing.json");
        Directory.CreateDirectory(FailureReplay.Folder);
        // Files left by an earlier run would let the failing case pass without writing, or make
        // the passing case look as if it had written.
        File.Delete(expected);
        File.Delete(passing);

        FailureReplay.Check(race.ToReplay, "passing", () => Assert.True(true));
        var failure = Assert.Throws<FailureWithReplay>(() => FailureReplay.Check(race.ToReplay, "map3 seed9", () => Assert.Equal(1, 2)));

        Assert.False(File.Exists(passing), "a passing race left a replay");
        Assert.IsAssignableFrom<XunitException>(failure); // still a failed assertion to the runner
        Assert.Contains("Assert.Equal() Failure", failure.Message);
        Assert.Contains($"Watch the race: dotnet run --project src/CupRacer.Desktop -c Release -- --replay {expected}", failure.Message);
        var replay = Replay.Read(expected);
        Assert.Equal(("test", 3, 3, 9), (replay.By, replay.Level, replay.Map, replay.Start.Seed));
        Assert.Equal(race.Taps, replay.Taps);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessProgram.Run(CommandLine.Parse(["--headless", "--replay", expected]), output, errors));
        Assert.True(Replay.SameResult(replay.Result, output.ToString().Trim()), $"{replay.Result}\n{output}\n{errors}");

        // With a null race the assertion's own message is kept and a note takes the place of the
        // command.
        var nothing = Assert.Throws<FailureWithReplay>(() => FailureReplay.Check(() => null, "none", () => Assert.Fail("lost")));
        Assert.Equal("lost" + Environment.NewLine + "(no race to watch)", nothing.Message);
    }
}
