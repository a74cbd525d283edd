/*
 * Checks how CommandLine.Parse treats --vsync, with its accepted values and its error messages,
 * and that an option it does not know is refused by name.
 */
using CupRacer.Desktop;

namespace CupRacer.Tests.Desktop;

public sealed class DesktopFlagTests
{
    /// <summary>
    /// The result has three states: null means the flag was not given, which stays distinct from an
    /// explicit off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--vsync", "on" }, true)]
    [InlineData(new[] { "--vsync", "off", "--seed", "3" }, false)]
    public void Vsync_is_switched_on_the_command_line(string[] args, bool? expected) =>
        Assert.Equal(expected, CommandLine.Parse(args).VSync);

    [Theory]
    [InlineData(new[] { "--vsync" }, "--vsync needs a value")]
    [InlineData(new[] { "--vsync", "yes" }, "--vsync needs on or off, not 'yes'")]
    public void A_bad_vsync_value_is_named(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void The_kill_test_writer_is_no_flag_of_the_program()
    {
        // The known --data-dir after it does not rescue the command line.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--settings-writer", "--data-dir", "d"]));
        Assert.Contains("Unknown option '--settings-writer'", e.Message);
        Assert.Contains("--vsync on|off", CommandLine.Usage);
    }
}
