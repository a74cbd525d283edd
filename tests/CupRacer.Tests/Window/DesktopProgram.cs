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
    /// Runs the program with <paramref name="args"/> and waits for it; <paramref name="display"/> sets DISPLAY when given,
    /// <paramref name="environment"/> adds variables of its own.
    /// </summary>
    public static async Task<ProgramRun> RunAsync(IEnumerable<string> args, string? display = null, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not exit in time.\n{await stdout}\n{await stderr}");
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
