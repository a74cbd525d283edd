/*
 * Runs the built program as separate processes, in a window on a virtual display and headless, and
 * compares the result lines they print. Races come from the bot, from simulated mouse clicks and
 * from scripted taps over the control interface; the first two are saved as replays and played
 * back. OneLine and Field read a run's output, and TalkAsync holds the control conversation. Each
 * test keeps its data below one temporary directory, which Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using CupRacer.Desktop;
using CupRacer.Replays;
using CupRacer.Tests.Control;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Replays;

/// <summary>
/// The real program in a window of the test's own, against the same program headless: a level
/// drawn in the window at the game's pace plays as it does headless with the same taps.
/// </summary>
[Trait("Category", "Long")]
public sealed class ReplayWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-replaywindow-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Blank lines are ignored, but a second line of any other text fails the test, so stray output
    /// is caught here as well as a bad exit code.
    /// </summary>
    static string OneLine(ProgramRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        return Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Clone yields an element that does not depend on the parsed document. The pace check reads
    /// wall_ms and sim_s this way: at 900 ms per game second, a 40 s race must take at least 36,000
    /// ms, which leaves a tenth for timing slack.
    /// </summary>
    static JsonElement Field(string line, string name) => JsonDocument.Parse(line).RootElement.GetProperty(name).Clone();

    [SkippableFact]
    public async Task A_replay_the_bot_saved_plays_back_in_a_window_and_headless_in_another_process_to_the_same_line()
    {
        using var display = VirtualDisplay.Require(own: true, missing: []);
        var data = Path.Combine(dir, "data");
        string bot = OneLine(await DesktopProgram.RunAsync(["--headless", "--autoplay", "--seed", "2", "--data-dir", data]));
        // Single also checks that the bot's run saved exactly one replay.
        var replay = ReplayFolder.In(data).Numbered().Select(n => n.File).Single();

        // The watcher gets a data directory of its own, apart from the bot's, so a replay folder
        // appearing there could only come from watching.
        var window = await DesktopProgram.RunAsync(["--replay", replay, "--data-dir", Path.Combine(dir, "watcher")], display.ForProgram, TimeSpan.FromMinutes(4));
        var headless = await DesktopProgram.RunAsync(["--headless", "--replay", replay]);

        string inWindow = OneLine(window), fresh = OneLine(headless);
        Assert.True(Replay.SameResult(bot, inWindow), $"the bot played\n{bot}\nin the window its replay came to\n{inWindow}\n{window.Errors}");
        Assert.True(Replay.SameResult(bot, fresh), $"the bot played\n{bot}\nheadless its replay came to\n{fresh}");
        // The window shows the race at the game's own pace, never faster: it was really watched there.
        Assert.True(Field(inWindow, "wall_ms").GetInt64() >= 900 * Field(inWindow, "sim_s").GetDouble(), inWindow);
        Assert.False(Directory.Exists(Path.Combine(dir, "watcher", ReplayFolder.FolderName)), "watching a replay saved another");
    }

    [SkippableFact]
    public async Task A_persons_clicks_in_the_window_are_saved_and_play_back_headless_to_the_same_line()
    {
        using var display = VirtualDisplay.Require(own: true, missing: VirtualDisplay.FindOnPath("xdotool") == null ? ["xdotool"] : []);
        var data = Path.Combine(dir, "data");
        // Three quarters of a minute of game time: a click every 1.3 s makes a race that is over by then.
        var program = DesktopProgram.RunAsync(["--frames", "2700", "--seed", "5", "--data-dir", data], display.ForProgram, TimeSpan.FromMinutes(4));
        // Clicking blocks its thread, so it runs on the pool while the program plays. 25 clicks
        // 1.3 s apart take about 33 s, inside the 45 s that 2700 frames last at 60 a second.
        int clicks = await Task.Run(() => Xdotool.ClickTheGame(display.Name!, 25, TimeSpan.FromSeconds(1.3)));
        var run = await program;
        // Checked before the click count, so that a program that failed is reported with its own
        // output.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(25, clicks);

        var saved = ReplayFolder.In(data).Numbered().Select(n => n.File).ToList();
        // More than one replay is allowed, as the clicks may go on into another level; the checks
        // below use the first one saved.
        Assert.True(saved.Count >= 1, $"no replay was saved:\n{run}");
        var replay = Replay.Read(saved[0]);
        Assert.Equal(("player", 1, 5), (replay.By, replay.Level, replay.Start.RunSeed));
        Assert.True(replay.Taps.Count >= 5, $"only {replay.Taps.Count} of the clicks reached the game");
        Assert.Contains($"Saved the replay of level 1 to '{saved[0]}'", File.ReadAllText(Path.Combine(data, "CupRacer.log")));

        string back = OneLine(await DesktopProgram.RunAsync(["--headless", "--replay", saved[0]]));
        Assert.True(Replay.SameResult(replay.Result, back), $"the person came to\n{replay.Result}\nthe replay to\n{back}");
    }

    [SkippableFact]
    public async Task The_control_interface_in_a_window_writes_every_line_it_writes_headless()
    {
        using var display = VirtualDisplay.Require(own: true, missing: []);
        // The human model's taps of a race on map 2 (see LockstepTests).
        int[] taps = [109, 208, 224, 322, 403, 485, 575, 662, 749, 842, 854, 870];
        // The two conversations run one after the other with the same seed and taps, so the window
        // is the only intended difference.
        var headless = await TalkAsync(taps, null, "--headless");
        var window = await TalkAsync(taps, display.ForProgram);

        Assert.True(headless.Count > 500, $"only {headless.Count} lines");
        Assert.Equal(headless.Count, window.Count);
        // The last line is left out because it is the result, whose wall_ms differs between runs;
        // SameResult compares it below. The default of -1 tells "no difference" from a difference
        // at index 0.
        int parted = Enumerable.Range(0, headless.Count - 1).FirstOrDefault(i => headless[i] != window[i], -1);
        // The message is built even when the check passes, so the inner condition keeps -1 from
        // being used as an index.
        Assert.True(parted < 0, parted < 0 ? "" : $"line {parted + 1}: headless\n{headless[parted]}\nin the window\n{window[parted]}");
        Assert.True(Replay.SameResult(headless[^1], window[^1]), $"headless\n{headless[^1]}\nin the window\n{window[^1]}");
    }

    /// <summary>Plays map 2 over the program's standard streams, tapping at the given steps; every line it wrote.</summary>
    async Task<List<string>> TalkAsync(int[] taps, string? display, params string[] extra)
    {
        // The headless call passes one extra argument and the window call none, giving "control1"
        // and "control0", so neither run starts from settings the other stored.
        var data = Path.Combine(dir, "control" + extra.Length);
        HumanPlayer.StoreLevel(data, 2);
        var start = new ProcessStartInfo(DesktopProgram.DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { DesktopProgram.DllPath, "--control", "stdio", "--seed", "4", "--data-dir", data }.Concat(extra)) start.ArgumentList.Add(a);
        // Without a display given, the child keeps the DISPLAY it inherits from the test process.
        if (display != null) start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        // One limit of three minutes covers the whole conversation, not each line; running over it
        // ends the test with a cancellation.
        using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        int step = 0;
        while (await process.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            lines.Add(line);
            if (ControlLines.KindOf(line) != ControlLines.Kind.Observation) continue;
            // The step goes up on each observation, tapped or not, and starts at 0, so tap 109
            // answers the 110th. Other lines are kept but get no reply and do not count.
            await process.StandardInput.WriteLineAsync(taps.Contains(step++) ? "tap" : "wait");
            await process.StandardInput.FlushAsync(cts.Token);
        }
        // The loop ends when the program closes its output, which can be before it exits, and
        // ExitCode can only be read after the exit.
        await process.WaitForExitAsync(cts.Token);
        string said = await errors;
        Assert.True(process.ExitCode == 0, string.Create(CultureInfo.InvariantCulture, $"exit {process.ExitCode}: {said}"));
        return lines;
    }
}
