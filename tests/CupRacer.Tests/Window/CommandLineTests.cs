/*
 * Covers the desktop program's flags at two levels: CommandLine.Parse called directly, and the
 * built program run as a process through DesktopProgram. Parsing tests look at the values or the
 * exception message, while process tests look at the exit code and the error stream. Exit code 2
 * stands for bad flags and 1 for a start scene that cannot be loaded.
 */
using CupRacer.Desktop;

namespace CupRacer.Tests.Window;

public sealed class CommandLineTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Flags_are_read_and_a_screenshot_alone_runs_sixty_frames()
    {
        // "-7" is taken as a value in spite of its dash, whereas "--data-dir" followed by "--seed"
        // counts as a missing value.
        var all = CommandLine.Parse(["--data-dir", "/tmp/d", "--seed", "-7", "--frames", "12", "--screenshot", "a.png"]);
        // Compares whole objects, so options not given must also hold their defaults.
        Assert.Equal(new CommandLine { DataDir = "/tmp/d", Seed = -7, Frames = 12, ScreenshotPath = "a.png" }, all);
        Assert.Equal(60, CommandLine.Parse(["--screenshot", "a.png"]).Frames);
        Assert.Equal(0, CommandLine.Parse([]).Frames);
        Assert.True(CommandLine.Parse(["--help"]).ShowHelp);
    }

    [Theory]
    [InlineData(new[] { "--fast" }, "'--fast'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a number of frames above 0")]
    [InlineData(new[] { "--data-dir", "--seed", "1" }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    public void Bad_flags_are_named(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task A_bad_flag_exits_with_2_and_prints_the_usage()
    {
        var run = await DesktopProgram.RunAsync(["--frames", "many"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.Errors);
        Assert.Contains("Usage: CupRacer", run.Errors);
    }

    [Theory]
    [InlineData(null, "is not in the assets folder")]
    [InlineData("{ \"name\": \"Start\", \"children\": [ { \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "NoSuchThing")]
    [InlineData("{ not json", "Start")]
    public async Task A_missing_or_broken_start_scene_exits_with_1_naming_it(string? startJson, string detail)
    {
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
        // With null the Scenes folder exists but is empty, which is the missing-file case.
        if (startJson != null) File.WriteAllText(Path.Combine(assets, "Scenes", "Start.json"), startJson);

        var run = await DesktopProgram.RunAsync(["--assets-dir", assets, "--data-dir", Path.Combine(dir, "data"), "--frames", "1"]);

        // The message carries the exit code and both streams, as the process is gone by the time a
        // failure is read.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Scenes/Start", run.Errors);
        Assert.Contains(detail, run.Errors);
        Assert.DoesNotContain("   at ", run.Errors); // a message, not a stack trace
    }
}
