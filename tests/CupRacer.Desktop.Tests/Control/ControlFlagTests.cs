/*
 * Checks how CommandLine.Parse reads --control beside --headless, --levels, --seed and --autoplay,
 * both the options it yields and the messages for combinations it refuses. No game is started:
 * each test only parses an argument list.
 */
using CupRacer.Desktop;

namespace CupRacer.Tests.Control;

public sealed class ControlFlagTests
{
    /// <summary>
    /// The first row fixes the defaults, one level and no seed; the second shows that --headless
    /// may also come after --control.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--control", "stdio" }, 1, null)]
    [InlineData(new[] { "--control", "stdio", "--headless", "--levels", "3", "--seed", "5" }, 3, 5)]
    public void The_control_flag_is_read_with_its_levels_and_seed(string[] args, int levels, int? seed)
    {
        var c = CommandLine.Parse(args);

        Assert.Equal((true, true, false, levels, seed), (c.Headless, c.Control, c.Autoplay, c.Levels, c.Seed));
    }

    [Fact]
    public void Without_headless_the_outside_player_plays_in_the_window()
    {
        var c = CommandLine.Parse(["--control", "stdio", "--levels", "2"]);

        Assert.Equal((false, true, 2), (c.Headless, c.Control, c.Levels));
    }

    /// <summary>
    /// The expected text need only be part of the exception's message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--control", "tcp" }, "--control needs stdio, not 'tcp'")]
    [InlineData(new[] { "--headless", "--control" }, "--control needs a value")]
    [InlineData(new[] { "--headless", "--control", "stdio", "--autoplay" }, "--control and --autoplay cannot go together")]
    [InlineData(new[] { "--headless", "--frames", "5", "--levels", "2" }, "--levels needs --autoplay or --control")]
    public void Control_flags_that_do_not_fit_are_named(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }
}
