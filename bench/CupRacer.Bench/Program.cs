using System.Runtime.InteropServices;
using CupRacer.Bench.Figures;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Window;

// The bench: each figure measured side by side in one run, printed as a table at the end.
// Arguments pick figures by name ("physics", "window", ...); none runs them all.
// The window figures run in a second process of this program (see WindowRun, ReflectionRun).
if (args.Length > 0 && args[0] == WindowRun.Flag) return WindowRun.Run();
if (args.Length > 0 && args[0] == ReflectionRun.Flag) return ReflectionRun.Run();
if (args.Length > 0 && args[0] == AllocationRun.Flag) return AllocationRun.Run();
if (args.Length > 0 && args[0] == BreakdownRun.Flag) return BreakdownRun.Run();
if (args.Length > 0 && args[0] == LevelAssemblyFigure.ColdFlag) return LevelAssemblyFigure.RunCold();

var log = Console.Out;
log.WriteLine($"CupRacer bench: {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription}, {Environment.ProcessorCount} cores" +
#if DEBUG
    " (a Debug build: run it with -c Release)" +
#endif
    "");
var table = new ResultTable();
var figures = new (string Name, Action<ResultTable, TextWriter> Run)[]
{
    ("physics step", PhysicsStepFigure.Run),
    ("buoyancy", BuoyancyFigure.Run),
    ("buoyancy, balls afloat", BallsAfloatFigure.Run),
    ("allocations", AllocationFigure.Run),
    ("level assembly", LevelAssemblyFigure.Run),
    ("race speed", RaceSpeedFigure.Run),
    ("window", WindowFpsFigure.Run),
    ("reflection", ReflectionFigure.Run),
    ("water displacement", WaterDisplacementFigure.Run),
    ("bot proof", BotProofFigure.Run),
};
long start = Clock.Now;
var chosen = figures.Where(f => args.Length == 0 || args.Any(a => f.Name.Contains(a, StringComparison.OrdinalIgnoreCase))).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine("No figure is called " + string.Join(" or ", args) + "; the figures: " + string.Join(", ", figures.Select(f => f.Name)));
    return 2;
}
foreach (var (name, run) in chosen)
{
    long figureStart = Clock.Now;
    run(table, log);
    log.WriteLine($"  ({name}: {Clock.Seconds(Clock.Now - figureStart):0.0} s)");
}
log.WriteLine();
table.Print(log);
log.WriteLine();
log.WriteLine($"{Clock.Seconds(Clock.Now - start):0} s in all; ratios are medians of rounds that alternate the sides.");
return 0;
