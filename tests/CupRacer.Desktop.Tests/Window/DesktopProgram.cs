using System.Diagnostics;

namespace CupRacer.Tests.Window;

/// <summary>What a run of the desktop program left behind.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Starts the built desktop program (it sits next to this test's own output, as a referenced project).</summary>
public static class DesktopProgram
{
    public static string DllPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "CupRacer.Desktop.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The desktop program is not built next to the tests", path);
            return path;
        }
    }

    /// <summary>
    /// Runs the program (or the one in <paramref name="dll"/>, a program built next to the tests) with <paramref name="args"/>
    /// and waits for it; <paramref name="display"/> sets DISPLAY when given ("" for none), <paramref name="environment"/>
    /// sets further variables.
    /// </summary>
    public static async Task<ProgramRun> RunAsync(IEnumerable<string> args, string? display = null, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? environment = null, string? dll = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll ?? DllPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return await RunAsync(start, timeout ?? TimeSpan.FromMinutes(2));
    }

    /// <summary>Runs <paramref name="start"/> (its output redirected) and waits for it, at most <paramref name="timeout"/>.</summary>
    public static async Task<ProgramRun> RunAsync(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} did not exit in time.\n{await stdout}\n{await stderr}");
        }
        return new ProgramRun(process.ExitCode, await stdout, await stderr);
    }

    public static string DotnetHost()
    {
        // dotnet test tells its children where the host is; otherwise take the one on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
