/*
 * Runs the headless program inside the test process, with string writers for its two streams,
 * after breaking its assets, its data folder or its settings. Every test prepares the fault on
 * disk first, then calls Headless and checks the exit code, the message on stderr and that stdout
 * stayed empty. Code 1 stands for content or progress that failed, code 2 for settings that can't
 * be read.
 */
using CupRacer.Desktop;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Reliability;

/// <summary>
/// Without a window the program keeps the window's promises: what the game cannot run without is
/// named before any level runs, a level that cannot be built or progress that was not stored ends
/// the run with a message and a code that says so, and no report claims a level that did not count.
/// </summary>
public sealed class HeadlessFaultTests : IDisposable
{
    readonly GameRun run = new();

    public void Dispose()
    {
        // Gives the owner back the access that the NoReadPermission case takes away, before the
        // run's folders are cleaned up. File.Exists is false for a folder, so the case with a
        // folder in the file's place is passed over.
        if (!OperatingSystem.IsWindows() && File.Exists(Settings)) File.SetUnixFileMode(Settings, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        run.Dispose();
    }

    /// <summary>
    /// Always the file in the run's own data folder. The NoFolder case passes another folder to
    /// Headless, so this is not the path that run would store to.
    /// </summary>
    string Settings => Path.Combine(run.DataDir, SettingsStore.DefaultFileName);

    public enum Mode { Frames, Autoplay }

    sealed record Result(int Exit, string Output, string Errors)
    {
        /// <summary>
        /// Used as the assertion message, so a failed check shows both streams beside the exit
        /// code.
        /// </summary>
        public override string ToString() => $"exit {Exit}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    /// <summary>
    /// Without a dataDir the run's own folder is used. The assets option is added only after
    /// CopyAssets has set AssetsDir; otherwise the program finds its assets by itself. The fixed
    /// seed keeps random draws alike from run to run.
    /// </summary>
    Result Headless(Mode mode, string? dataDir = null)
    {
        var args = new List<string> { "--headless", "--seed", "1", "--data-dir", dataDir ?? run.DataDir };
        if (run.AssetsDir != null) args.AddRange(["--assets-dir", run.AssetsDir]);
        args.AddRange(mode == Mode.Frames ? ["--frames", "30"] : ["--autoplay"]);
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = HeadlessProgram.Run(CommandLine.Parse(args), output, errors);
        return new Result(exit, output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData(Mode.Frames)]
    [InlineData(Mode.Autoplay)]
    public void A_missing_essential_asset_is_named_with_exit_code_1_before_any_level_runs(Mode mode)
    {
        run.CopyAssets();
        File.Delete(run.Asset("Maps/level3.json")); // level 1 would play; the game could not get past level 2

        var result = Headless(mode);

        Assert.True(result.Exit == 1, result.ToString());
        Assert.Contains("cannot run without 'Maps/level3': it is not in the assets folder", result.Errors);
        Assert.Equal("", result.Output);
        // The analytics file serves as the sign that a level was started, so its absence shows
        // that the check came first.
        Assert.False(File.Exists(Path.Combine(run.DataDir, JsonLinesAnalytics.DefaultFileName)), "a level was started");
    }

    [Theory]
    [InlineData(Mode.Frames)]
    [InlineData(Mode.Autoplay)]
    public void A_level_that_cannot_be_built_ends_the_run_naming_it(Mode mode)
    {
        run.CopyAssets();
        // The map loads, but the assembly finds no spawn point in it.
        var map = run.Asset("Maps/level1.json");
        // Only the quoted name is swapped and the JSON stays valid, so the error comes from
        // building the level and not from parsing the map.
        File.WriteAllText(map, File.ReadAllText(map).Replace("\"BornPos\"", "\"BornPlace\"", StringComparison.Ordinal));

        var result = Headless(mode);

        Assert.True(result.Exit == 1, result.ToString());
        Assert.Contains("level 1 (map 'Maps/level1') cannot be built", result.Errors);
        Assert.Contains("\"BornPos\"", result.Errors);
        Assert.Equal("", result.Output);
    }

    public enum StoreFault
    {
        /// <summary>A file stands where the data folder should be.</summary>
        NoFolder,
        /// <summary>The settings are there, but no new file can be made beside them to replace them.</summary>
        NoRoomForTheNewFile,
    }

    [Theory]
    [Trait("Category", "Long")]
    [InlineData(StoreFault.NoFolder)]
    [InlineData(StoreFault.NoRoomForTheNewFile)]
    public void A_level_whose_progress_cannot_be_stored_is_not_reported_as_played(StoreFault fault)
    {
        string data = run.DataDir;
        if (fault == StoreFault.NoFolder)
        {
            // A path that runs through a plain file can't be created as a folder, so storing under
            // "blocked/data" has to fail.
            File.WriteAllText(Path.Combine(run.DataDir, "blocked"), "");
            data = Path.Combine(run.DataDir, "blocked", "data");
        }
        else
        {
            // Stores known gold first, so there is an old file whose contents can be checked after
            // the failed save.
            new SettingsStore(Settings, new Log()).SetInt("GOLD", 100);
            // A folder at the temp file's path keeps the new file from being written there, so the
            // save fails before it could replace the old one.
            Directory.CreateDirectory(Settings + ".tmp");
        }

        var result = Headless(Mode.Autoplay, data);

        Assert.True(result.Exit == 1, result.ToString());
        Assert.Contains("the progress of level 1 could not be stored", result.Errors);
        Assert.Contains(SettingsStore.DefaultFileName, result.Errors);
        Assert.Equal("", result.Output);
        if (fault == StoreFault.NoRoomForTheNewFile)
        {
            var kept = new SettingsStore(Settings, new Log());
            // A fresh store reads what is on disk: still 100 gold, and LEVELID falls back to the
            // default 1 because it was never stored. Neither the reward nor the next level got in.
            Assert.Equal((100, 1), (kept.GetInt("GOLD"), kept.GetInt("LEVELID", 1)));
        }
    }

    public enum Unreadable { AFolderInItsPlace, NoReadPermission }

    [SkippableTheory]
    [InlineData(Unreadable.AFolderInItsPlace)]
    [InlineData(Unreadable.NoReadPermission)]
    public void Settings_the_bot_cannot_read_are_named_with_the_usage_and_exit_code_2(Unreadable how)
    {
        if (how == Unreadable.AFolderInItsPlace)
        {
            Directory.CreateDirectory(Settings);
        }
        else
        {
            // The file must exist before its mode can be taken away.
            new SettingsStore(Settings, new Log()).SetInt("GOLD", 100);
            if (OperatingSystem.IsWindows()) Skip.If(true, "file permissions are not Unix modes here");
            else File.SetUnixFileMode(Settings, UnixFileMode.None);
            // Root can read a file whatever its mode, and then there would be no fault to report,
            // so the case is skipped.
            Skip.If(CanRead(Settings), "this user reads files without read permission (root)");
        }

        var result = Headless(Mode.Autoplay);

        Assert.True(result.Exit == 2, result.ToString());
        Assert.Contains($"The player's settings '{Settings}' cannot be read", result.Errors);
        Assert.Contains("Usage: CupRacer", result.Errors);
        Assert.Equal("", result.Output);
    }

    /// <summary>
    /// Tries a real read, since the mode bits alone don't tell what this user may do. Only a
    /// refusal counts as false; another error goes up and fails the test.
    /// </summary>
    static bool CanRead(string file)
    {
        try
        {
            File.ReadAllBytes(file);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
    }
}
