/*
 * Runs the headless autoplay program in process and checks its exit code, its JSON report and the
 * progress it saves, then checks how the command line is parsed. The long test plays level one
 * with a fixed seed in a temporary data folder and reopens the settings file afterwards to compare
 * it with the report. The parsing tests start no game.
 */
using System.Text.Json;
using CupRacer.Desktop;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Bot;

public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each run starts with an empty data folder
    /// and no earlier progress or gold can leak in.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-autoplay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    [Trait("Category", "Long")]
    public void The_bot_wins_level_one_with_a_cup_and_the_reward_is_stored()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = CommandLine.Parse(["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", dir]);

        int exit = HeadlessProgram.Run(options, output, errors);

        // Checked first so that a failed run shows its error text instead of a JSON parsing
        // failure.
        Assert.True(exit == 0, $"exit {exit}: {errors}");
        Assert.Equal("", errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Standard output must hold one JSON line for the one level played; stray text would break
        // whoever parses it.
        var line = Assert.Single(lines);
        using var json = JsonDocument.Parse(line);
        var r = json.RootElement;
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.Equal(1, r.GetProperty("map").GetInt32());
        Assert.True(r.GetProperty("won").GetBoolean(), line);
        Assert.True(r.GetProperty("cups").GetInt32() >= 2, $"at least one cup besides its own: {line}");
        int balls = r.GetProperty("balls_in_cups").GetInt32();
        Assert.InRange(balls, 0, 20);
        Assert.True(r.GetProperty("sim_s").GetDouble() > 10, line);
        Assert.True(r.GetProperty("wall_ms").GetInt64() >= 0);
        Assert.Equal(1, r.GetProperty("seed").GetInt32()); // what replays the run

        // Progress and gold were stored in the player's data folder, as by the game.
        var stored = new SettingsStore(Path.Combine(dir, SettingsStore.DefaultFileName), new Log());
        // Winning level 1 moves the stored level on to 2.
        Assert.Equal(2, stored.GetInt("LEVELID"));
        int gold = r.GetProperty("gold").GetInt32();
        // The reward equals the whole stored balance only because the folder started empty.
        Assert.Equal(gold, stored.GetInt("GOLD"));
        // With 3 balls in cups, for example, the gold must be at least 20 + 5 × 3 = 35.
        Assert.True(gold >= 20 + 5 * balls, $"20 and at least 5 for each ball in a cup: {line}");
    }

    /// <summary>
    /// Without --levels the count is 1, even when autoplay is off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--autoplay" }, true, true, 1)]
    [InlineData(new[] { "--headless", "--autoplay", "--levels", "8", "--seed", "3" }, true, true, 8)]
    [InlineData(new[] { "--headless", "--frames", "10" }, true, false, 1)]
    [InlineData(new[] { "--autoplay", "--levels", "2" }, false, true, 2)] // in the window
    public void Headless_flags_are_read(string[] args, bool headless, bool autoplay, int levels)
    {
        var c = CommandLine.Parse(args);

        Assert.Equal((headless, autoplay, levels), (c.Headless, c.Autoplay, c.Levels));
    }

    [Theory]
    [InlineData(new[] { "--levels", "2" }, "--levels needs --autoplay")]
    [InlineData(new[] { "--headless" }, "--headless needs --autoplay, --control stdio, --replay FILE or --frames N")]
    [InlineData(new[] { "--headless", "--autoplay", "--levels", "0" }, "--levels needs a number of levels above 0")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "cannot go with --headless")]
    public void Headless_flags_that_do_not_fit_are_named(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Matches a fragment, so the message may say more around it, such as which option clashes.
        Assert.Contains(message, e.Message);
    }
}
