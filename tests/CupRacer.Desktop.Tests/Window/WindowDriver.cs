using System.Diagnostics;
using StbImageSharp;

namespace CupRacer.Tests.Window;

/// <summary>Runs xdotool, which moves the pointer, clicks and presses keys through the X server, as a person's input arrives.</summary>
public static class Xdotool
{
    public static bool Installed => VirtualDisplay.FindOnPath("xdotool") != null;

    /// <summary>Waits for the game's window and clicks its lower middle <paramref name="clicks"/> times, <paramref name="every"/> apart; the clicks it made.</summary>
    public static int ClickTheGame(string display, int clicks, TimeSpan every)
    {
        var window = Run(display, "search", "--sync", "--name", "^CupRacer$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (window == null) return 0;
        for (int i = 0; i < clicks; i++)
        {
            Thread.Sleep(every);
            Run(display, "mousemove", "--window", window, "270", "700", "click", "1");
        }
        return clicks;
    }

    /// <summary>Runs it on <paramref name="display"/> ("" for the desktop's own) and returns what it printed; at most 30 s.</summary>
    public static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display.Length > 0) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) p.Kill();
        return output.Result;
    }
}

/// <summary>A picture the program saved with F12 and the game time it shows (seconds since its engine began).</summary>
public sealed record Shot(ImageResult Picture, double GameTime);

/// <summary>
/// The program's window, driven as a person drives it: clicks and keys through the X server, and
/// pictures taken with the program's own F12, read from where its log says it saved them.
/// </summary>
public sealed class WindowDriver
{
    const string SavedLine = "Saved a screenshot to '";

    readonly string display, window, log;

    WindowDriver(string display, string window, string log)
    {
        this.display = display;
        this.window = window;
        this.log = log;
    }

    /// <summary>Waits for the window of the program writing its log into <paramref name="dataDir"/> to show; null when it ended first or none came in time.</summary>
    public static async Task<WindowDriver?> AttachAsync(string display, string dataDir, Task program, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!program.IsCompleted && watch.Elapsed < timeout)
        {
            var id = Xdotool.Run(display, "search", "--onlyvisible", "--name", "^CupRacer$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null)
            {
                var driver = new WindowDriver(display, id, Path.Combine(dataDir, "CupRacer.log"));
                driver.Focus();
                return driver;
            }
            await Task.Delay(200);
        }
        return null;
    }

    /// <summary>Puts the pointer on the window and gives it the keys (on a screen with no window manager, keys follow the pointer).</summary>
    void Focus()
    {
        Xdotool.Run(display, "mousemove", "--window", window, "1", "1");
        Xdotool.Run(display, "windowfocus", window);
    }

    /// <summary>A click with the left button at (<paramref name="x"/>, <paramref name="y"/>) of the window.</summary>
    public void Click(int x, int y) =>
        Xdotool.Run(display, "mousemove", "--window", window, Text(x), Text(y), "click", "1");

    /// <summary>A key pressed and let go, in the window that has the focus (on a screen of the test's own, this one).</summary>
    public void Key(string key) => Xdotool.Run(display, "key", key);

    /// <summary>
    /// Presses F12 and returns the picture the program saved for it and the game time it shows, once
    /// its log names the file. A press the window missed (it was still coming up) is made again every few seconds.
    /// </summary>
    public Shot Screenshot(TimeSpan timeout)
    {
        int before = Saved().Count;
        var watch = Stopwatch.StartNew();
        var again = TimeSpan.Zero;
        while (true)
        {
            if (watch.Elapsed >= again)
            {
                if (again > TimeSpan.Zero) Focus();
                Key("F12");
                again = watch.Elapsed + TimeSpan.FromSeconds(5);
            }
            var saved = Saved();
            if (saved.Count > before)
            {
                using var stream = File.OpenRead(saved[^1].Path);
                return new Shot(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha), saved[^1].GameTime);
            }
            if (watch.Elapsed > timeout) Assert.Fail($"F12 saved no picture within {timeout.TotalSeconds:F0} s; the log:\n{ReadLog()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The screenshots the log names so far, with the game time of each ("Saved a screenshot to 'PATH' at T s of game time").</summary>
    List<(string Path, double GameTime)> Saved()
    {
        var shots = new List<(string, double)>();
        foreach (var line in ReadLog().Split('\n'))
        {
            int at = line.IndexOf(SavedLine, StringComparison.Ordinal);
            if (at < 0) continue;
            var match = s_saved.Match(line, at + SavedLine.Length);
            if (match.Success) shots.Add((match.Groups[1].Value, double.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }
        return shots;
    }

    static readonly System.Text.RegularExpressions.Regex s_saved = new(@"\G(.*)' at ([0-9.]+) s of game time\s*$");

    /// <summary>The log as far as it is written (the program holds it open for writing).</summary>
    public string ReadLog()
    {
        if (!File.Exists(log)) return "";
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
