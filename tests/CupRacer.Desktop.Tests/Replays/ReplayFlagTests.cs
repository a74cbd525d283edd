/*
 * Checks how the --replay flag is parsed, which flags it refuses to be combined with, and how the
 * program reports a missing file. The first two tests call CommandLine.Parse directly, while the
 * last starts the real program, because the exit code and the split between output and errors only
 * show there.
 */
using CupRacer.Desktop;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Replays;

public sealed class ReplayFlagTests
{
    [Theory]
    [InlineData(new[] { "--replay", "r.json" }, false)]
    [InlineData(new[] { "--replay", "r.json", "--headless", "--data-dir", "d" }, true)]
    public void A_replay_plays_in_the_window_or_headless(string[] args, bool headless)
    {
        var c = CommandLine.Parse(args);

        Assert.Equal(("r.json", headless, false, false), (c.ReplayPath, c.Headless, c.Autoplay, c.Control));
    }

    /// <summary>
    /// The first two rows tell a missing value from an empty one. The --levels row is refused
    /// although --replay itself is allowed, because a replay is neither --autoplay nor --control.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay" }, "--replay needs a value")]
    [InlineData(new[] { "--replay", "" }, "--replay needs a replay file, not an empty value")]
    [InlineData(new[] { "--replay", "r.json", "--autoplay" }, "--replay cannot go with --autoplay or --control")]
    [InlineData(new[] { "--replay", "r.json", "--control", "stdio" }, "--replay cannot go with --autoplay or --control")]
    [InlineData(new[] { "--replay", "r.json", "--seed", "3" }, "--replay cannot go with --seed or --rivals")]
    [InlineData(new[] { "--replay", "r.json", "--rivals", "on" }, "--replay cannot go with --seed or --rivals")]
    [InlineData(new[] { "--replay", "r.json", "--levels", "2" }, "--levels needs --autoplay or --control")]
    public void Replay_flags_that_do_not_fit_are_named(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>Without a display: a check made only once the window is open would fail differently.</summary>
    [Fact]
    [Trait("Category", "Long")]
    public async Task A_missing_replay_is_named_with_exit_code_2_before_the_window_opens()
    {
        var missing = Path.Combine(Path.GetTempPath(), "cupracer-no-such-replay.json");

        var run = await DesktopProgram.RunAsync(["--replay", missing], display: "");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"CupRacer: the replay '{missing}' cannot be read", run.Errors);
        // The message belongs on the error stream; standard output stays empty because no race was
        // played.
        Assert.Equal("", run.Output);
    }
}
