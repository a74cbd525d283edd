using System.Runtime;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 5: a whole headless race of level 1 with the scripted taps, from the start scene to the
/// results, in game seconds per wall second. Races not counted come first, until the runtime has
/// finished optimising the race's code (see <see cref="WarmUp"/>), so the measured races run what a
/// long headless session (a bot, a test run) runs.
/// </summary>
static class RaceSpeedFigure
{
    const int Races = 3;
    const double Target = 100;
    /// <summary>A race that has not ended by then is stuck; it still counts, and says so.</summary>
    const float GiveUpAfter = 120f;

    /// <summary>One race is not enough to warm up: see <see cref="JitWarmUp"/>.</summary>
    const double MinWarmUpSeconds = 5;
    const long QuietCompiles = 50;
    const int MaxWarmUps = 40;

    public static void Run(ResultTable table, TextWriter log)
    {
        var (warmUps, warmUpSeconds) = WarmUp();
        var speeds = new List<double>();
        var lengths = new List<double>();
        var physicsShares = new List<double>();
        bool allFinished = true;
        long compiledBefore = JitInfo.GetCompiledMethodCount();
        for (int race = 0; race < Races; race++)
        {
            using var session = RaceSession.Metered(out var meter, seed: race + 2);
            var (wall, over) = Play(session);
            physicsShares.Add(Clock.Seconds(meter.StepTicks) / wall);
            allFinished &= over;
            speeds.Add(session.GameTime / wall);
            lengths.Add(session.GameTime);
        }
        long compiled = JitInfo.GetCompiledMethodCount() - compiledBefore;
        double speed = Stats.Median(speeds);
        log.WriteLine($"  race speed: {Races} races of level 1, {Format.Number(Stats.Median(lengths))} game seconds each, " +
            $"{Format.Times(speed)} real time, {Stats.Median(physicsShares):P0} of the wall time in physics steps" + (allFinished ? "" : " (a race did not reach the results)") +
            $"; after {warmUps} races not counted ({Format.Number(warmUpSeconds)} s), {compiled} methods compiled during the measured ones");
        table.Add(new Result("5 headless race of level 1, game s per wall s", Format.Times(speed), Format.Times(speed / Target) + " the target",
            "≥ 100×", speed >= Target && allFinished)
        { Short = !allFinished ? "a race did not finish" : speed >= Target ? null : $"{(1 - speed / Target) * 100:0}% short" });
    }

    static (int Races, double Seconds) WarmUp()
    {
        int races = 0;
        return JitWarmUp.Run(() =>
        {
            using var session = RaceSession.Metered(out _, seed: races++ % Races + 2);
            Play(session);
        }, MinWarmUpSeconds, QuietCompiles, MaxWarmUps);
    }

    /// <summary>Plays from the start scene to the results; the wall seconds it took and whether the race ended.</summary>
    static (double Wall, bool Over) Play(RaceSession session)
    {
        long start = Clock.Now;
        while (!session.RaceOver && session.GameTime < GiveUpAfter) session.Play();
        return (Clock.Seconds(Clock.Now - start), session.RaceOver);
    }
}
