using CupRacer.Bench.Harness;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 7: the reflective water with its reflection on against off. The water's <c>Water3</c> is
/// still being built; until the game has it there is nothing to measure.
/// </summary>
static class ReflectionFigure
{
    public static void Run(ResultTable table, TextWriter log)
    {
        bool present = typeof(CupRacer.Race.Game).Assembly.GetTypes().Any(t => t.Name == "Water3");
        string note = present ? "Water3 is in the game now; this figure is not written yet" : "not available yet";
        log.WriteLine($"  reflection: {note}");
        table.Add(new Result("7 reflection on vs off", note, "-", "-", null));
    }
}
