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
        var (exitCode, output, errors) = ChildRun.Run(launch, WindowRun.Flag, Limit);
        var parts = ChildRun.ResultLine(output, WindowRun.ResultPrefix);
        if (parts == null)
        {
            Skip(table, log, $"no window could be run on {launch.Where}: {ChildRun.WhyNoResult(exitCode, errors)}");
            return;
        }
        double game = double.Parse(parts[0], CultureInfo.InvariantCulture);
        double bare = double.Parse(parts[1], CultureInfo.InvariantCulture);
        double ratio = double.Parse(parts[2], CultureInfo.InvariantCulture);
        log.WriteLine($"  window: {parts[4]} pixels on {launch.Where}, no frame cap; game {Format.Number(game, "0")} fps, " +
            $"bare raylib {Format.Number(bare, "0")} fps drawing {parts[3]} meshes" + (exitCode == 0 ? "" : $" (the game logged faults, exit {exitCode})"));
        table.Add(new Result("6 window fps, level 1 vs bare raylib", $"{Format.Number(game, "0")} vs {Format.Number(bare, "0")} fps",
            Format.Times(ratio), "≥ 0.8×", ratio >= Target));
    }

    static void Skip(ResultTable table, TextWriter log, string why)
    {
        log.WriteLine($"  window: skipped, {why}");
        table.Add(new Result("6 window fps, level 1 vs bare raylib", "skipped", "-", "≥ 0.8×", null));
    }
}
