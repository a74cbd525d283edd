using System.Diagnostics;

namespace CupRacer.Bench.Window;

/// <summary>
/// How the window process is started: straight on the desktop or the X display in DISPLAY, or under
/// xvfb-run (a virtual X screen for the length of the process) when there is no display.
/// </summary>
sealed class WindowLaunch
{
    const string XvfbRun = "xvfb-run";

    WindowLaunch(string? wrapper, string where)
    {
        Wrapper = wrapper;
        Where = where;
    }

    /// <summary>A program to start the window process under, or null to start it directly.</summary>
    public string? Wrapper { get; }

    /// <summary>Where the window opens, or why it cannot.</summary>
    public string Where { get; }

    public bool Possible { get; private init; } = true;

    /// <summary>Straight, for a child process that opens no window.</summary>
    public static WindowLaunch Direct { get; } = new(null, "this machine");

    public static WindowLaunch Find()
    {
        if (!OperatingSystem.IsLinux()) return new WindowLaunch(null, "the desktop");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return new WindowLaunch(null, $"DISPLAY={display}");
        var xvfbRun = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, XvfbRun)).FirstOrDefault(File.Exists);
        return xvfbRun != null
            ? new WindowLaunch(xvfbRun, "a virtual X screen (xvfb-run)")
            : new WindowLaunch(null, "no DISPLAY is set and xvfb-run is not on PATH") { Possible = false };
    }

    /// <summary>The start of <paramref name="program"/> with <paramref name="arguments"/>, wrapped if need be.</summary>
    public ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(Wrapper ?? program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Wrapper != null)
        {
            // A free display number, and a screen larger than the portrait window.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -nolisten tcp", program }) start.ArgumentList.Add(a);
        }
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }
}
