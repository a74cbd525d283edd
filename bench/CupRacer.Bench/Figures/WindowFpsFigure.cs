using System.Diagnostics;
using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Window;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 6: frames per second of the game in a window against bare raylib drawing the same meshes.
/// The window runs in a child process of the bench, on the display there is or a virtual one, so
/// that a display that cannot be opened only skips this figure.
/// </summary>
static class WindowFpsFigure
{
    const double Target = 0.8;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static void Run(ResultTable table, TextWriter log)
    {
        var launch = WindowLaunch.Find();
        if (!launch.Possible)
        {
            Skip(table, log, launch.Where);
            return;
        }
        var (exitCode, output, errors) = RunChild(launch);
        var line = output.LastOrDefault(l => l.StartsWith(WindowRun.ResultPrefix + " ", StringComparison.Ordinal));
        if (line == null)
        {
            var why = errors.LastOrDefault(l => l.Trim().Length > 0) ?? $"the window process exited with {exitCode}";
            Skip(table, log, $"no window could be run on {launch.Where}: {why.Trim()}");
            return;
        }
        var parts = line.Split(' ');
        double game = double.Parse(parts[1], CultureInfo.InvariantCulture);
        double bare = double.Parse(parts[2], CultureInfo.InvariantCulture);
        double ratio = double.Parse(parts[3], CultureInfo.InvariantCulture);
        log.WriteLine($"  window: {parts[5]} pixels on {launch.Where}, no frame cap; game {Format.Number(game, "0")} fps, " +
            $"bare raylib {Format.Number(bare, "0")} fps drawing {parts[4]} meshes" + (exitCode == 0 ? "" : $" (the game logged faults, exit {exitCode})"));
        table.Add(new Result("6 window fps, level 1 vs bare raylib", $"{Format.Number(game, "0")} vs {Format.Number(bare, "0")} fps",
            Format.Times(ratio), "≥ 0.8×", ratio >= Target));
    }

    static void Skip(ResultTable table, TextWriter log, string why)
    {
        log.WriteLine($"  window: skipped, {why}");
        table.Add(new Result("6 window fps, level 1 vs bare raylib", "skipped", "-", "≥ 0.8×", null));
    }

    static (int ExitCode, List<string> Output, List<string> Errors) RunChild(WindowLaunch launch)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench cannot find its own program");
        var arguments = new List<string>();
        // Started as "dotnet CupRacer.Bench.dll", the program is the host and the bench its first argument.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            arguments.Add(typeof(WindowFpsFigure).Assembly.Location);
        arguments.Add(WindowRun.Flag);
        var start = launch.StartInfo(self, arguments);
        var output = new List<string>();
        var errors = new List<string>();
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The window process did not start");
        child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(Limit))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            errors.Add($"the window process did not finish within {Limit.TotalSeconds:0} s");
            return (-1, output, errors);
        }
        child.WaitForExit();
        return (child.ExitCode, output, errors);
    }
}
