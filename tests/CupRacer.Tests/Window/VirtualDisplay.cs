using System.Diagnostics;

namespace CupRacer.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or an Xvfb of our own when Xvfb is on PATH
/// and DISPLAY is unset. Disposing ends an Xvfb we started.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    Process? xvfb;

    VirtualDisplay(string? name, string reason, Process? server)
    {
        Name = name;
        Reason = reason;
        xvfb = server;
    }

    /// <summary>The display to use, or null when there is none.</summary>
    public string? Name { get; }

    /// <summary>Where the display came from, or why there is none.</summary>
    public string Reason { get; }

    /// <summary>Set (to 1) where a missing display must fail the window tests instead of skipping them, as in CI.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("CUPRACER_REQUIRE_WINDOW") == "1";

    public static VirtualDisplay Find()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new VirtualDisplay("", "the desktop's own display", null);
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new VirtualDisplay(existing, $"DISPLAY={existing}", null);
        var xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath == null) return new VirtualDisplay(null, "no DISPLAY is set and Xvfb is not on PATH", null);
        return StartXvfb(xvfbPath);
    }

    /// <summary>
    /// A display of this test's own where Xvfb is there, else <see cref="Find"/>'s: a window that must
    /// keep the focus (the game pauses without it) cannot share a screen with other tests' windows.
    /// </summary>
    public static VirtualDisplay FindPrivate()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Find();
        var xvfbPath = FindOnPath("Xvfb");
        return xvfbPath != null && StartXvfb(xvfbPath) is { Name: not null } own ? own : Find();
    }

    /// <summary>
    /// <see cref="FindPrivate"/>'s display for a window test, when it and the <paramref name="missing"/>
    /// tools are there; else the test is skipped, or fails where the window tests are required.
    /// </summary>
    public static VirtualDisplay ForWindowTest(IReadOnlyList<string> missing)
    {
        var display = FindPrivate();
        string? lacking = display.Name == null ? $"a display ({display.Reason})" : missing.Count > 0 ? string.Join(", ", missing) : null;
        if (lacking == null) return display;
        display.Dispose();
        if (Required) Assert.Fail($"This window test needs {lacking}");
        Skip.If(true, $"No window test without {lacking}");
        return display;
    }

    /// <summary>The DISPLAY to give a program: none to set on the desktops that have no such thing.</summary>
    public string? ForProgram => Name == "" ? null : Name;

    static VirtualDisplay StartXvfb(string path)
    {
        // -displayfd makes Xvfb pick a free display and print its number once it is ready.
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start);
        if (server == null) return new VirtualDisplay(null, "Xvfb did not start", null);
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            return new VirtualDisplay(null, "Xvfb did not report a display", null);
        }
        var name = ":" + line.Result.Trim();
        return new VirtualDisplay(name, $"our own Xvfb on {name}", server);
    }

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) xvfb.Kill(); }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        xvfb = null;
    }
}
