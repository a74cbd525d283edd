/*
 * Starts the real program, with and without a window, on a data folder under a temp directory, and
 * checks what it says and what it leaves on disk. The tests write the settings through
 * SettingsStore before a program starts and compare bytes or reload the file after it has ended.
 * StartHeadless leaves a program running for the test to kill, while RunAsync and ShootAsync give
 * back a finished run. The last test watches a separate settings writer with strace and reads the
 * order of its system calls from the trace.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CupRacer.Desktop.Window;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Settings;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Reliability;

/// <summary>The real program and the player's data folder: one program per folder, files it cannot read, a remembered window that cannot be, saves that last.</summary>
[Trait("Category", "Long")] // real program runs, windows among them
public sealed partial class ProgramDataTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-program-data-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The name must agree with the folder ShootAsync uses below the directory it is given: the
    /// window tests store settings here and expect that program to read them.
    /// </summary>
    string DataDir => Path.Combine(dir, "data");

    string SettingsFile => Path.Combine(DataDir, SettingsStore.DefaultFileName);

    [Fact]
    public async Task A_second_program_on_a_folder_in_use_says_so_and_exits_with_an_error()
    {
        Directory.CreateDirectory(DataDir);
        new SettingsStore(SettingsFile, new Log()).SetInt("GOLD", 900);
        var stored = File.ReadAllBytes(SettingsFile);

        // A million frames keep this program busy while the second one is tried; it is not meant
        // to finish, and the finally block kills it.
        using var first = StartHeadless("--frames", "1000000");
        try
        {
            // The log is polled every 100 ms, up to 300 times, so the first program has about 30
            // seconds to appear.
            var log = Path.Combine(DataDir, "CupRacer.log");
            // The folder is taken before the engine exists, so a log says the first program holds it.
            for (int i = 0; i < 300 && !File.Exists(log); i++) await Task.Delay(100);
            Assert.True(File.Exists(log), "the first program never started");
            Assert.False(first.HasExited, "the first program ended early");
            // The first program may go on writing, so the later check asks only that the log still
            // begins with these bytes. A log that was started afresh would fail it.
            var firstLog = File.ReadAllBytes(log);

            var second = await DesktopProgram.RunAsync(["--headless", "--frames", "1", "--rivals", "on", "--data-dir", DataDir]);

            Assert.True(second.ExitCode != 0, second.ToString());
            Assert.Contains("in use", second.Errors);
            Assert.Contains(DataDir, second.Errors);
            Assert.Equal(stored, File.ReadAllBytes(SettingsFile)); // its --rivals was not stored
            Assert.True(File.ReadAllBytes(log).AsSpan().StartsWith(firstLog), "the second program cut off the first one's log");
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // The kill is only a request; waiting for the exit makes sure the folder has been let
            // go before the next launch.
            await first.WaitForExitAsync();
        }

        // A killed program had no chance to tidy up, so this run shows that its hold on the folder
        // ended with the process.
        var alone = await DesktopProgram.RunAsync(["--headless", "--frames", "1", "--data-dir", DataDir]);
        Assert.True(alone.ExitCode == 0, alone.ToString());
    }

    [SkippableFact]
    public async Task A_settings_file_that_cannot_be_read_is_left_alone_and_the_window_says_so()
    {
        Directory.CreateDirectory(DataDir);
        var store = new SettingsStore(SettingsFile, new Log());
        // These two saves also leave the .bak file that is read below as the second baseline.
        store.SetInt("GOLD", 900);
        store.SetInt("LEVELID", 7);
        var stored = File.ReadAllBytes(SettingsFile);
        var backup = File.ReadAllBytes(SettingsFile + ".bak");

        // Declared outside the using so that the lock is gone before the file is read again:
        // FileShare.None would shut out this test's own reads too.
        ProgramRun run;
        // Another program holds the file without sharing, as a Windows lock does; root can't read past it either.
        using (new FileStream(SettingsFile, FileMode.Open, FileAccess.Read, FileShare.None))
            (run, _) = await WindowSmokeTests.ShootAsync(dir, 10);

        // Settings that can't be read do not stop the window, whereas the headless autoplay run
        // ends with code 2.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"'{SettingsFile}' cannot be read", run.Errors);
        Assert.Contains("On screen: Can't read the save", run.Output);
        // The window's place and vsync were not saved over it, nor anything else.
        Assert.Equal(stored, File.ReadAllBytes(SettingsFile));
        Assert.Equal(backup, File.ReadAllBytes(SettingsFile + ".bak"));
        // The pattern catches any name that begins with the settings file's, so a temp file left
        // behind or a copy set aside would show up here.
        Assert.Equal([SettingsStore.DefaultFileName, SettingsStore.DefaultFileName + ".bak"],
            Directory.GetFiles(DataDir, SettingsStore.DefaultFileName + "*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task A_remembered_window_larger_than_any_screen_opens_fitted_to_the_screen()
    {
        Directory.CreateDirectory(DataDir);
        WindowSettings.SavePlacement(new SettingsStore(SettingsFile, new Log()), new WindowPlacement(0, 0, 40000, 40000));

        var (run, picture) = await WindowSmokeTests.ShootAsync(dir, 10);

        Assert.True(run.ExitCode == 0, run.ToString());
        var moved = FittedWindow().Match(run.Output);
        Assert.True(moved.Success, run.ToString());
        int w = int.Parse(moved.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(moved.Groups[2].Value, CultureInfo.InvariantCulture);
        // The size of the screen isn't known to the test, so it asks only for less than was
        // remembered; the picture and the stored placement must then match the announced size
        // exactly.
        Assert.True(w < 40000 && h < 40000, moved.Value);
        Assert.NotNull(picture);
        Assert.Equal((w, h), (picture.Width, picture.Height));
        // Read from disk after the program has ended: the fitted size has replaced 40000 x 40000
        // as the remembered one.
        var left = WindowSettings.LoadPlacement(new SettingsStore(SettingsFile, new Log()));
        Assert.Equal((w, h), (left!.Value.Width, left.Value.Height));
    }

    /// <summary>
    /// The literal size and position must match the placement saved by the test; the two groups
    /// catch the new width and height.
    /// </summary>
    [GeneratedRegex(@"The remembered window 40000x40000 at 0,0 is moved to (\d+)x(\d+) at")]
    private static partial Regex FittedWindow();

    [SkippableFact]
    public async Task A_save_flushes_the_folder_after_its_renames()
    {
        // Find gives null when neither path exists. Where VirtualDisplay.Required is set that is a
        // failure, elsewhere the test is skipped.
        var strace = Array.Find(["/usr/bin/strace", "/bin/strace"], File.Exists);
        if (strace == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("strace is needed to watch a save's system calls");
            Skip.If(true, "strace is not installed");
        }
        Directory.CreateDirectory(DataDir);
        var trace = Path.Combine(dir, "trace.txt");
        // Only calls that open, rename or flush files are traced. With -ff the path after -o is a
        // prefix, which is why the results are looked up later as trace.txt.*.
        var start = new ProcessStartInfo(strace) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // One file per thread (-ff): lines of several threads interleaved would be cut in two.
        foreach (var a in new[] { "-ff", "-qq", "-e", "trace=open,openat,rename,renameat,renameat2,fsync,fdatasync", "-o", trace,
                     DesktopProgram.DotnetHost(), SettingsKillTests.WriterDllPath, DataDir })
            start.ArgumentList.Add(a);
        using (var writer = Process.Start(start)!)
        {
            // Reading starts at once and runs beside the wait, so a full stderr pipe can't hold up
            // strace or the writer.
            var errors = writer.StandardError.ReadToEndAsync();
            var firstRound = writer.StandardOutput.ReadLineAsync();
            // WhenAny returns whichever task ended first, so done is false when 60 seconds pass
            // without a line from the writer.
            bool done = await Task.WhenAny(firstRound, Task.Delay(TimeSpan.FromSeconds(60))) == firstRound;
            // The writer runs as a child of strace, so the whole tree has to go.
            writer.Kill(entireProcessTree: true);
            await writer.WaitForExitAsync();
            Skip.If(!done && (await errors).Contains("ptrace", StringComparison.Ordinal), "tracing is not allowed here: " + await errors);
            Assert.True(done && firstRound.Result != null, "the writer saved nothing under strace: " + await errors);
        }

        // Each save: the temp file renamed over the file, then the folder opened and flushed.
        var renamed = new Regex("rename\\w*\\(.*\"" + Regex.Escape(SettingsFile + ".tmp") + "\".*\"" + Regex.Escape(SettingsFile) + "\".*\\) += 0");
        // Of the files, one per thread, the one with the most successful renames belongs to the
        // thread that saves.
        var lines = Directory.GetFiles(dir, "trace.txt.*").Select(File.ReadAllLines).MaxBy(l => l.Count(renamed.IsMatch))!;
        // Catches the descriptor number the folder was opened with, so that a flush can be matched
        // to the folder and not to some other file.
        var openedFolder = new Regex("open\\w*\\(.*\"" + Regex.Escape(DataDir) + "/?\", O_RDONLY[^)]*\\) += (\\d+)");
        // Opening the temp file marks the start of a save, and so the end of the lines that belong
        // to the one before.
        var nextSave = new Regex("open\\w*\\(.*\"" + Regex.Escape(SettingsFile + ".tmp") + "\"");
        int saves = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (!renamed.IsMatch(lines[i])) continue;
            // The kill may fall inside the last save; every save that another one followed is complete.
            int next = Array.FindIndex(lines, i + 1, nextSave.IsMatch);
            // No later save follows, so this one may be cut short; it is neither checked nor
            // counted.
            if (next < 0) break;
            saves++;
            string? fd = null;
            bool flushed = false;
            for (int j = i + 1; j < next && !flushed; j++)
            {
                // The latest opening wins, since descriptor numbers are reused. With the rename at
                // index 10 and the next save at 20, indexes 11 to 19 are searched: an opening that
                // returns 57 must be followed by fsync(57) or fdatasync(57) returning 0.
                if (openedFolder.Match(lines[j]) is { Success: true } m) fd = m.Groups[1].Value;
                else if (fd != null && Regex.IsMatch(lines[j], $@"\bf(data)?sync\({fd}\) += 0")) flushed = true;
            }
            Assert.True(flushed, $"save {saves}: the folder was not flushed after the rename at trace line {i + 1}");
        }
        // Without this a trace in which no rename was recognised would pass with nothing checked.
        Assert.True(saves >= 2, $"{saves} saves seen in the trace");
    }

    /// <summary>
    /// Returns while the program is still running, so the caller has to end and dispose it. The DLL
    /// path comes first because the dotnet host takes it as the program and hands it the arguments
    /// that follow.
    /// </summary>
    Process StartHeadless(params string[] args)
    {
        var start = new ProcessStartInfo(DesktopProgram.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProgram.DllPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        var p = Process.Start(start)!;
        // Both streams are redirected, so they must be drained or the program would block on a
        // full pipe; the lines themselves are thrown away.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
