using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 5: a whole headless race of level 1 with the scripted taps, from the start scene to the
/// results, in game seconds per wall second. A first race, not counted, makes sure no code runs
/// for the first time in the measured ones.
/// </summary>
static class RaceSpeedFigure
{
    const int Races = 3;
    const double Target = 100;
    /// <summary>A race that has not ended by then is stuck; it still counts, and says so.</summary>
    const float GiveUpAfter = 120f;

    public static void Run(ResultTable table, TextWriter log)
    {
        var speeds = new List<double>();
        var lengths = new List<double>();
        var physicsShares = new List<double>();
        bool allFinished = true;
        for (int race = -1; race < Races; race++)
        {
            using var session = RaceSession.Metered(out var meter, seed: race + 2);
            long start = Clock.Now;
            while (!session.RaceOver && session.GameTime < GiveUpAfter) session.Play();
            double wall = Clock.Seconds(Clock.Now - start);
            if (race < 0) continue;
            physicsShares.Add(Clock.Seconds(meter.StepTicks) / wall);
            allFinished &= session.RaceOver;
            speeds.Add(session.GameTime / wall);
            lengths.Add(session.GameTime);
        }
        double speed = Stats.Median(speeds);
        log.WriteLine($"  race speed: {Races} races of level 1, {Format.Number(Stats.Median(lengths))} game seconds each, " +
            $"{Format.Times(speed)} real time, {Stats.Median(physicsShares):P0} of the wall time in physics steps" + (allFinished ? "" : " (a race did not reach the results)"));
        table.Add(new Result("5 headless race of level 1, game s per wall s", Format.Times(speed), Format.Times(speed / Target) + " the target",
            "≥ 100×", speed >= Target && allFinished));
    }
}
