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
    /// A display for one test alone: an Xvfb of its own wherever Xvfb is on PATH, so no other test's
    /// window takes its pointer or its keys; else as <see cref="Find"/>.
    /// </summary>
    public static VirtualDisplay Own() =>
        OperatingSystem.IsLinux() && FindOnPath("Xvfb") is { } xvfb ? StartXvfb(xvfb) : Find();

    /// <summary>
    /// A display for a window test that also needs the programs named in <paramref name="missing"/>
    /// (those not found); without them, a skip, or a failure where the window tests are required.
    /// </summary>
    public static VirtualDisplay Require(IReadOnlyList<string> missing, bool own = false)
    {
        var display = own ? Own() : Find();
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
        string reason = "";
        // A server that reported its display but takes no client (it lost the display to another
        // one starting beside it) is ended and another started.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var (server, number, why) = LaunchXvfb(path);
            if (server != null && Answers(number))
                return new VirtualDisplay(":" + number, $"our own Xvfb on :{number}", server);
            reason = server == null ? why : $"Xvfb on :{number} takes no client";
            if (server != null) End(server);
        }
        return new VirtualDisplay(null, reason, null);
    }

    static (Process? Server, string Number, string Why) LaunchXvfb(string path)
    {
        // -displayfd makes Xvfb pick a free display and print its number once it is ready.
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start);
        if (server == null) return (null, "", "Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            End(server);
            return (null, "", "Xvfb did not report a display");
        }
        return (server, line.Result.Trim(), "");
    }

    /// <summary>Whether the display's local socket takes a connection (no X request is made).</summary>
    static bool Answers(string number)
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Ends the server and waits for it, so the next one started finds its display free.</summary>
    static void End(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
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
        End(xvfb);
        xvfb = null;
    }
}
