using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Window;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 3: bytes allocated per frame and per physics step by the game in its window (vsync off),
/// over whole races of level 1 at Low and at High after a whole race of warm-up at each, result
/// screen included (see <see cref="AllocationRun"/>). Runs in a child process like the window figure.
/// </summary>
static class AllocationFigure
{
    const double StepTarget = 256;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(400);

    public static void Run(ResultTable table, TextWriter log)
    {
        var launch = WindowLaunch.Find();
        if (!launch.Possible)
        {
            Skip(table, log, launch.Where);
            return;
        }
        var (exitCode, output, errors) = ChildRun.Run(launch, AllocationRun.Flag, Limit);
        var lines = output.Where(l => l.StartsWith(AllocationRun.ResultPrefix + " ", StringComparison.Ordinal)).ToList();
        if (lines.Count == 0)
        {
            Skip(table, log, $"no window could be run on {launch.Where}: {ChildRun.WhyNoResult(exitCode, errors)}");
            return;
        }
        // The child lists the frames that allocated on its error output when asked to.
        if (Environment.GetEnvironmentVariable(AllocationRun.ListVariable) == "1")
            foreach (var frame in errors.Where(e => e.StartsWith("frame ", StringComparison.Ordinal))) log.WriteLine("    " + frame);
        foreach (var line in lines)
        {
            var p = line[(AllocationRun.ResultPrefix.Length + 1)..].Split(' ');
            string level = p[0];
            long[] n = p.Skip(1).Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            long frames = n[0], allocating = n[1], bytes = n[2], largest = n[3], input = n[4], game = n[5], drawing = n[6], ui = n[7], swap = n[8];
            long steps = n[9], stepBytes = n[10], stepsAllocating = n[11];
            double perFrame = (double)bytes / frames, perStep = (double)stepBytes / Math.Max(1, steps);
            log.WriteLine($"  allocations at {level}: a whole race in a window, vsync off, {frames} frames: {perFrame:0.#} B per frame, {allocating} frames allocated " +
                $"(largest {largest} B); input {input} B, the game's frame {game} B, drawing {drawing} B, UI {ui} B, swap {swap} B; " +
                $"{steps} physics steps, {perStep:0.#} B per step, {stepsAllocating} allocated" + (exitCode == 0 ? "" : $" (the game logged faults, exit {exitCode})"));
            long window = input + drawing + ui + swap;
            table.Add(new Result($"3 bytes per frame besides physics, whole race in a window at {level}, vsync off",
                $"{perFrame:0.#} B ({frames - allocating} of {frames} frames 0 B)", "-", "0 B", bytes == 0)
            { Short = bytes == 0 ? null : $"{perFrame:0.#} B per frame over" });
            // The window's own share, apart from what the game's code does in its frames.
            table.Add(new Result($"3   of it input, drawing, UI and swap at {level}", $"{(double)window / frames:0.#} B", "-", "0 B", window == 0)
            { Short = window == 0 ? null : $"{(double)window / frames:0.#} B per frame over: input {input}, drawing {drawing}, UI {ui}, swap {swap} B in all" });
            table.Add(new Result($"3   of it the game's frame (updates, routines, tweens) at {level}", $"{(double)game / frames:0.#} B", "-", "0 B", game == 0)
            { Short = game == 0 ? null : $"{(double)game / frames:0.#} B per frame over, {game} B in all" });
            table.Add(new Result($"3 bytes per physics step, whole race in a window at {level}", $"{perStep:0.#} B ({steps - stepsAllocating} of {steps} steps 0 B)",
                "-", $"≤ {StepTarget:0} B", perStep <= StepTarget)
            { Short = perStep <= StepTarget ? null : $"{perStep - StepTarget:0} B per step over" });
        }
    }

    static void Skip(TextWriter log, string why) => log.WriteLine($"  allocations: skipped, {why}");

    static void Skip(ResultTable table, TextWriter log, string why)
    {
        Skip(log, why);
        table.Add(new Result("3 bytes per frame besides physics, whole race in a window", "skipped", "-", "0 B", null));
        table.Add(new Result("3 bytes per physics step, whole race in a window", "skipped", "-", "≤ 256 B", null));
    }
}
