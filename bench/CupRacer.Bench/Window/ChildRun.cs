using System.Diagnostics;

namespace CupRacer.Bench.Window;

/// <summary>
/// Runs this program again in a second process with a window flag (see <see cref="WindowLaunch"/>
/// for where its window opens) and collects what it printed. A run that overstays its time is ended.
/// </summary>
static class ChildRun
{
    public static (int ExitCode, List<string> Output, List<string> Errors) Run(WindowLaunch launch, string flag, TimeSpan limit)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench cannot find its own program");
        var arguments = new List<string>();
        // Started as "dotnet CupRacer.Bench.dll", the program is the host and the bench its first argument.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            arguments.Add(Path.Combine(AppContext.BaseDirectory, typeof(ChildRun).Assembly.GetName().Name + ".dll"));
        arguments.Add(flag);
        return Run(launch, self, arguments, limit);
    }

    /// <summary>Runs another <paramref name="program"/> (a published build of the bench, say) the same way.</summary>
    public static (int ExitCode, List<string> Output, List<string> Errors) Run(WindowLaunch launch, string program, IEnumerable<string> arguments, TimeSpan limit)
    {
        var start = launch.StartInfo(program, arguments);
        var output = new List<string>();
        var errors = new List<string>();
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The window process did not start");
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(limit))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            errors.Add($"the window process did not finish within {limit.TotalSeconds:0} s");
            return (-1, output, errors);
        }
        child.WaitForExit();
        return (child.ExitCode, output, errors);
    }

    /// <summary>The last line that starts with <paramref name="prefix"/>, split at spaces after it; null if there is none.</summary>
    public static string[]? ResultLine(List<string> output, string prefix)
    {
        var line = output.LastOrDefault(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));
        return line?.Substring(prefix.Length + 1).Split(' ');
    }

    /// <summary>Why a run printed no result: its last words on stderr, or its exit code.</summary>
    public static string WhyNoResult(int exitCode, List<string> errors) =>
        (errors.LastOrDefault(l => l.Trim().Length > 0) ?? $"the window process exited with {exitCode}").Trim();
}
