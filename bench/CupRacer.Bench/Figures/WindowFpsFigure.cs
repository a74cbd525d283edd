using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Window;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 6: frames per second of the game in a window against bare raylib drawing the same meshes,
/// twice. The target's measure is raylib with the game's own shaders and materials (no shadow, sky,
/// depth or reflection pass, no effects or UI): the per-pixel cost of the picture is on both sides,
/// so the ratio is what the engine costs over raylib. Raylib's flat default material is a reference
/// for what the shaders and passes cost on top of plain drawing. The window runs in a child process
/// of the bench, on the display there is or a virtual one, so that a display that cannot be opened
/// only skips this figure.
/// </summary>
static class WindowFpsFigure
{
    const string ShadedName = "6 window fps, level 1 vs bare raylib with the game's shaders";
    const string FlatName = "6 window fps, level 1 vs bare raylib flat colour (reference)";
    const double Target = 0.8;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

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
        double game = Number(parts[0]), shaded = Number(parts[1]), flat = Number(parts[2]);
        double ratioShaded = Number(parts[3]), ratioFlat = Number(parts[4]);
        log.WriteLine($"  window: {parts[6]} pixels on {launch.Where}, no frame cap; game {Format.Number(game, "0")} fps, " +
            $"bare raylib with the game's shaders {Format.Number(shaded, "0")} fps ({parts[5]} draws), flat {Format.Number(flat, "0")} fps" +
            (exitCode == 0 ? "" : $" (the game logged faults, exit {exitCode})"));
        table.Add(new Result(ShadedName, $"{Format.Number(game, "0")} vs {Format.Number(shaded, "0")} fps",
            Format.Times(ratioShaded), "≥ 0.8×", ratioShaded >= Target));
        table.Add(new Result(FlatName, $"{Format.Number(game, "0")} vs {Format.Number(flat, "0")} fps", Format.Times(ratioFlat), "-", null));
    }

    static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    static void Skip(ResultTable table, TextWriter log, string why)
    {
        log.WriteLine($"  window: skipped, {why}");
        table.Add(new Result(ShadedName, "skipped", "-", "≥ 0.8×", null));
        table.Add(new Result(FlatName, "skipped", "-", "-", null));
    }
}
