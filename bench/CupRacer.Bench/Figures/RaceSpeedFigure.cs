using System.Runtime;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 5: a whole headless race of level 1 with the scripted taps, from the start scene to the
/// results, in game seconds per wall second; once counted from the first frame of an engine that
/// is already up, and once from the engine's creation, as the bot and the tests run a race. Races
/// not counted come first, until the runtime has finished optimising the race's code (see
/// <see cref="WarmUp"/>), so the measured races run what a long headless session (a bot, a test
/// run) runs.
/// </summary>
static class RaceSpeedFigure
{
    const int Races = 5;
    const double Target = 100;
    const double FreshTarget = 500;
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
        var freshSpeeds = new List<double>();
        var lengths = new List<double>();
        var setUps = new List<double>();
        var physicsShares = new List<double>();
        bool allFinished = true;
        long compiledBefore = JitInfo.GetCompiledMethodCount();
        for (int race = 0; race < Races; race++)
        {
            long created = Clock.Now;
            using var session = RaceSession.Metered(out var meter, seed: race % 3 + 2);
            double setUp = Clock.Seconds(Clock.Now - created);
            setUps.Add(setUp);
            var (wall, over) = Play(session);
            physicsShares.Add(Clock.Seconds(meter.StepTicks) / wall);
            allFinished &= over;
            speeds.Add(session.GameTime / wall);
            freshSpeeds.Add(session.GameTime / (setUp + wall));
            lengths.Add(session.GameTime);
        }
        long compiled = JitInfo.GetCompiledMethodCount() - compiledBefore;
        double speed = Stats.Median(speeds), fresh = Stats.Median(freshSpeeds);
        double emptyStep = EmptyWorldStep();
        // What Jitter2 spends on a fixed step whatever the world holds bounds the speed of any race.
        double cap = 1e6 * RaceSession.FixedStep / emptyStep;
        log.WriteLine($"  race speed: {Races} races of level 1, {Format.Number(Stats.Median(lengths))} game seconds each, " +
            $"{Format.Times(speed)} real time from the first frame, {Format.Times(fresh)} from the engine's creation (which, with the start scene, takes {Format.Ms(Stats.Median(setUps) * 1000)}), " +
            $"{Stats.Median(physicsShares):P0} of the wall time in physics steps" + (allFinished ? "" : " (a race did not reach the results)") +
            $"; after {warmUps} races not counted ({Format.Number(warmUpSeconds)} s), {compiled} methods compiled during the measured ones; " +
            $"a fixed step of an empty Jitter2 world takes {Format.Us(emptyStep)} (two Jitter2 steps, its pair table kept to its pairs as the engine keeps its own), which alone caps a race at {Format.Times(cap)}");
        table.Add(new Result("5 headless race of level 1, game s per wall s", Format.Times(speed), Format.Times(speed / Target) + " the target",
            "≥ 100×", speed >= Target && allFinished)
        { Short = !allFinished ? "a race did not finish" : speed >= Target ? null : $"{(1 - speed / Target) * 100:0}% short" });
        table.Add(new Result("5 the same in a fresh engine, from its creation", Format.Times(fresh), Format.Times(fresh / FreshTarget) + " the target",
            "≥ 500×", fresh >= FreshTarget && allFinished)
        { Short = !allFinished ? "a race did not finish" : fresh >= FreshTarget ? null : $"{(1 - fresh / FreshTarget) * 100:0}% short" });
    }

    /// <summary>Microseconds of one fixed step, taken as the engine takes it (its pair table kept to its pairs), of a Jitter2 world holding one resting ball.</summary>
    static double EmptyWorldStep()
    {
        using var world = new Jitter2.World();
        var ball = world.CreateRigidBody();
        ball.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.1f));
        ball.AffectedByGravity = false;
        const int steps = 2000;
        var times = new List<double>();
        var slots = new Engine.Physics.PairSlots();
        for (int round = 0; round < 7; round++)
        {
            long start = Clock.Now;
            for (int i = 0; i < steps; i++)
                for (int s = 0; s < Engine.Physics.PhysicsWorld.Substeps; s++)
                {
                    slots.Fit(world.DynamicTree);
                    world.Step(RaceSession.FixedStep / Engine.Physics.PhysicsWorld.Substeps, multiThread: false);
                }
            times.Add(Clock.MicrosecondsSince(start) / steps);
        }
        return Stats.Median(times);
    }

    static (int Races, double Seconds) WarmUp()
    {
        int races = 0;
        return JitWarmUp.Run(() =>
        {
            using var session = RaceSession.Metered(out _, seed: races++ % 3 + 2);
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
