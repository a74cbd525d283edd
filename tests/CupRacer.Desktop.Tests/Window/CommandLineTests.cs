/*
 * Checks how the program's flags are parsed and how bad ones end a run. The short tests call
 * CommandLine.Parse in this process and look at the result or the exception. Those in the Long
 * category start the built program through DesktopProgram.RunAsync and judge its exit code and
 * error output: 2 with the usage for flags or paths that cannot serve, 1 for a later failure, such
 * as no display or a broken start scene.
 */
using CupRacer.Desktop;

namespace CupRacer.Tests.Window;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Flags_are_read_and_a_screenshot_alone_runs_sixty_frames()
    {
        var all = CommandLine.Parse(["--data-dir", "/tmp/d", "--seed", "-7", "--frames", "12", "--screenshot", "a.png"]);
        // Comparing whole objects also checks that flags not given keep their defaults. The -7
        // shows that a value may begin with a single dash.
        Assert.Equal(new CommandLine { DataDir = "/tmp/d", Seed = -7, Frames = 12, ScreenshotPath = "a.png" }, all);
        Assert.Equal(60, CommandLine.Parse(["--screenshot", "a.png"]).Frames);
        Assert.Equal(0, CommandLine.Parse([]).Frames);
        Assert.True(CommandLine.Parse(["--help"]).ShowHelp);
    }

    /// <summary>
    /// A following flag is not taken as a value: in --data-dir --seed 1 the folder is missing, so
    /// the error names --data-dir. For --frames, -3 and 0 are both refused, but with different
    /// messages.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "'--fast'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a number of frames above 0")]
    [InlineData(new[] { "--data-dir", "--seed", "1" }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty value")]
    [InlineData(new[] { "--assets-dir", " " }, "--assets-dir needs a folder, not an empty value")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file name, not an empty value")]
    public void Bad_flags_are_named(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    [Trait("Category", "Long")]
    public async Task A_bad_flag_exits_with_2_and_prints_the_usage()
    {
        var run = await DesktopProgram.RunAsync(["--frames", "many"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.Errors);
        Assert.Contains("Usage: CupRacer", run.Errors);
    }

    /// <summary>
    /// Paths that cannot serve, as a script with an unset variable or a typo passes them. The
    /// program runs without a display, so a check made only once the window is open would fail
    /// differently; and the player's own data folder (under the HOME and XDG_DATA_HOME given here)
    /// is never made.
    /// </summary>
    [Theory]
    [Trait("Category", "Long")]
    [InlineData(new[] { "--assets-dir", "" }, "--assets-dir needs a folder, not an empty value")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty value")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file name, not an empty value")]
    [InlineData(new[] { "--screenshot", "{dir}" }, "is a folder")]
    [InlineData(new[] { "--screenshot", "{dir}/a-file/shot.png" }, "--screenshot cannot write '{dir}/a-file/shot.png'")]
    public async Task A_path_that_cannot_serve_is_named_with_the_usage_before_the_window_opens(string[] args, string message)
    {
        // An ordinary file where the path needs a folder, so {dir}/a-file/shot.png cannot be
        // created.
        File.WriteAllText(Path.Combine(dir, "a-file"), "");
        // Not created here: if it exists after the run, the program made it.
        var home = Path.Combine(dir, "home");
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data") };

        // Attribute arguments must be constants, so the cases write {dir} and the real folder is
        // put in here; the expected message gets the same replacement below.
        var run = await DesktopProgram.RunAsync(args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal)), display: "", environment: environment);

        // Passing the run as the message shows its exit code and both outputs when the check
        // fails.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message.Replace("{dir}", dir, StringComparison.Ordinal), run.Errors);
        Assert.Contains("Usage: CupRacer", run.Errors);
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.False(Directory.Exists(home), "the player's data folder was made");
    }

    [Fact]
    [Trait("Category", "Long")]
    public async Task The_screenshot_check_leaves_no_file_behind()
    {
        // Neither the shots folder nor the picture exists beforehand, so a file found afterwards
        // came from the run.
        var shot = Path.Combine(dir, "shots", "shot.png");

        var run = await DesktopProgram.RunAsync(["--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], display: "");

        Assert.True(run.ExitCode == 1, run.ToString()); // the check passed; the window could not open without a display
        Assert.Contains("window could not be opened", run.Errors);
        Assert.False(File.Exists(shot), "the check left an empty screenshot");
    }

    [Theory]
    [Trait("Category", "Long")]
    [InlineData(null, "is not in the assets folder")]
    [InlineData("{ \"name\": \"Start\", \"children\": [ { \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "NoSuchThing")]
    [InlineData("{ not json", "Start")]
    public async Task A_missing_or_broken_start_scene_exits_with_1_naming_it(string? startJson, string detail)
    {
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
        // With null the Scenes folder stays empty, which is the missing-scene case; the other two
        // give a component type that does not exist and text that is not JSON.
        if (startJson != null) File.WriteAllText(Path.Combine(assets, "Scenes", "Start.json"), startJson);

        var run = await DesktopProgram.RunAsync(["--assets-dir", assets, "--data-dir", Path.Combine(dir, "data"), "--frames", "1"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Scenes/Start", run.Errors);
        Assert.Contains(detail, run.Errors);
        Assert.DoesNotContain("   at ", run.Errors); // a message, not a stack trace
    }
}
