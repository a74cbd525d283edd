using System.Diagnostics;

namespace CupRacer.Tests.Window;

/// <summary>A person's mouse on a test's display, through xdotool.</summary>
static class Xdotool
{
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

    public static string Run(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display.Length > 0) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) p.Kill();
        return output.Result;
    }
}
