/*
 * Times the reflection in a child process that can open a window, then turns the result line it
 * prints into one log line and one table row. With no usable display, or no result line from the
 * child, the row reads "skipped" instead.
 */
using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Window;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 7a: what the water's planar reflection costs per frame, in a window like figure 6's:
/// level 1's start view with the reflection on against the same view with it off.
/// </summary>
static class ReflectionFigure
{
    const string Name = "7a water reflection on vs off, level 1 start view, vsync off (reference)";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static void Run(ResultTable table, TextWriter log)
    {
        var launch = WindowLaunch.Find();
        if (!launch.Possible)
        {
            Skip(table, log, launch.Where);
            return;
        }
        var (exitCode, output, errors) = ChildRun.Run(launch, ReflectionRun.Flag, Limit);
        var parts = ChildRun.ResultLine(output, ReflectionRun.ResultPrefix);
        if (parts == null)
        {
            Skip(table, log, $"no window could be run on {launch.Where}: {ChildRun.WhyNoResult(exitCode, errors)}");
            return;
        }
        // Fields go by position: on, off, ratio, frames timed, pixels. The invariant culture keeps
        // "4.25" readable on a machine whose locale uses a decimal comma.
        double on = double.Parse(parts[0], CultureInfo.InvariantCulture);
        double off = double.Parse(parts[1], CultureInfo.InvariantCulture);
        double ratio = double.Parse(parts[2], CultureInfo.InvariantCulture);
        // A nonzero exit code doesn't discard a result that was printed; it is only noted at the
        // end.
        log.WriteLine($"  reflection: {parts[4]} pixels on {launch.Where}, no frame cap, {parts[3]} frames timed; " +
            $"on {Format.Ms(on)}, off {Format.Ms(off)} per frame, the reflection {Format.Ms(on - off)}" +
            (exitCode == 0 ? "" : $" (the game logged faults, exit {exitCode})"));
        table.Add(new Result(Name, $"{Format.Ms(on)} vs {Format.Ms(off)} per frame", Format.Times(ratio), "-", null));
    }

    static void Skip(ResultTable table, TextWriter log, string why)
    {
        log.WriteLine($"  reflection: skipped, {why}");
        // Result.Verdict compares the value with exactly "skipped"; other wording would show as
        // "reference".
        table.Add(new Result(Name, "skipped", "-", "-", null));
    }
}
