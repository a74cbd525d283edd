using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Window;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 6: frames per second of the game in a window, vsync off and no frame cap, three ways.
/// The game at Low against bare raylib drawing the same meshes with the same shaders and the same
/// anti-aliasing (none at Low), without the engine: the per-pixel cost of the picture is on both
/// sides, so the ratio is what the engine and the passes Low keeps (sky, a small reflection, UI,
/// particles) cost over raylib. Raylib's flat default material is a reference for what the shaders
/// cost on top of plain drawing. And Auto against High: on a software renderer Auto picks Low,
/// which must be worth having. The window runs in a child process of the bench, on the display there
/// is or a virtual one, so that a display that cannot be opened only skips this figure.
/// </summary>
static class WindowFpsFigure
{
    const string ShadedName = "6 window fps, Low vs bare raylib, same shaders and AA";
    const string FlatName = "6 window fps, Low vs bare raylib flat colour (reference)";
    const string AutoName = "6 window fps, Auto vs High";
    const double ShadedTarget = 0.9, AutoTarget = 2.0;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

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
        double low = Number(parts[0]), shaded = Number(parts[1]), flat = Number(parts[2]), auto = Number(parts[3]), high = Number(parts[4]);
        double lowVsShaded = Number(parts[5]), lowVsFlat = Number(parts[6]), autoVsHigh = Number(parts[7]);
        string draws = parts[8], size = parts[9], lowSamples = parts[10], autoLevel = parts[11];
        string renderer = string.Join(' ', parts.Skip(12));
        bool software = autoLevel == "Low";
        log.WriteLine($"  window: {size} pixels on {launch.Where}, renderer '{renderer}', vsync off, no frame cap; " +
            $"game at Low {Format.Number(low, "0")} fps ({(lowSamples == "0" ? "no anti-aliasing" : lowSamples + "x anti-aliasing")}), " +
            $"bare raylib with the game's shaders {Format.Number(shaded, "0")} fps ({draws} draws, the same anti-aliasing), flat {Format.Number(flat, "0")} fps; " +
            $"Auto (chose {autoLevel}) {Format.Number(auto, "0")} fps, High {Format.Number(high, "0")} fps" +
            (exitCode == 0 ? "" : $" (the game logged faults, exit {exitCode})"));
        table.Add(new Result(ShadedName + ", vsync off", $"{Format.Number(low, "0")} vs {Format.Number(shaded, "0")} fps",
            Format.Times(lowVsShaded), $"≥ {ShadedTarget:0.0}×", lowVsShaded >= ShadedTarget)
        { Short = Shortfall(lowVsShaded, ShadedTarget) });
        table.Add(new Result(FlatName + ", vsync off", $"{Format.Number(low, "0")} vs {Format.Number(flat, "0")} fps", Format.Times(lowVsFlat), "-", null));
        bool missed = lowVsShaded < ShadedTarget || (software && autoVsHigh < AutoTarget);
        if (missed) Breakdown(launch, log);
        // On a graphics card Auto is High, and the ratio only shows the two are one.
        table.Add(software
            ? new Result(AutoName + " on a software renderer, vsync off", $"{Format.Number(auto, "0")} vs {Format.Number(high, "0")} fps",
                Format.Times(autoVsHigh), $"≥ {AutoTarget:0}×", autoVsHigh >= AutoTarget)
            { Short = Shortfall(autoVsHigh, AutoTarget) }
            : new Result(AutoName + $" (reference: Auto chose {autoLevel} on a graphics card), vsync off", $"{Format.Number(auto, "0")} vs {Format.Number(high, "0")} fps",
                Format.Times(autoVsHigh), "-", null));
    }

    /// <summary>What each pass of Low and High costs, as the share of a frame that taking it out saves (see <see cref="BreakdownRun"/>).</summary>
    static void Breakdown(WindowLaunch launch, TextWriter log)
    {
        var (exitCode, output, errors) = ChildRun.Run(launch, BreakdownRun.Flag, Limit);
        var lines = output.Where(l => l.StartsWith(BreakdownRun.ResultPrefix + " ", StringComparison.Ordinal)).ToList();
        if (lines.Count == 0)
        {
            log.WriteLine($"  window breakdown: none, {ChildRun.WhyNoResult(exitCode, errors)}");
            return;
        }
        foreach (var level in lines.Select(l => l.Split(' ')).GroupBy(p => p[1]))
        {
            var parts = level.Select(p => (Share: Number(p[2]), Fps: Number(p[3]), Name: string.Join(' ', p.Skip(4)))).ToList();
            var whole = parts.First(p => p.Share == 0 && p.Name == level.Key);
            log.WriteLine($"  window breakdown at {level.Key} ({Format.Number(whole.Fps, "0")} fps), the share of a frame each pass costs: " +
                string.Join(", ", parts.Where(p => p != whole).OrderByDescending(p => p.Share).Select(p => $"{p.Name} {p.Share * 100:0}%")));
        }
    }

    /// <summary>How far a ratio falls short of its target, in per cent of the target.</summary>
    static string? Shortfall(double ratio, double target) =>
        ratio >= target ? null : $"{(1 - ratio / target) * 100:0}% short";

    static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    static void Skip(ResultTable table, TextWriter log, string why)
    {
        log.WriteLine($"  window: skipped, {why}");
        table.Add(new Result(ShadedName, "skipped", "-", $"≥ {ShadedTarget:0.0}×", null));
        table.Add(new Result(FlatName, "skipped", "-", "-", null));
        table.Add(new Result(AutoName, "skipped", "-", $"≥ {AutoTarget:0}× on a software renderer", null));
    }
}
