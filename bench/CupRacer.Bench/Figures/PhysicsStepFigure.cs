using CupRacer.Bench.Harness;
using CupRacer.Bench.Physics;
using CupRacer.Bench.Race;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 1: the game's physics step in level 1 mid-race against a bare Jitter2 world holding copies
/// of the same bodies. Each round copies the bodies afresh, runs the game for a few steps while
/// recording its moving bodies after each one, then runs the bare world through the same steps,
/// each started from the game's state at that step. Uncounted rounds come first, until the
/// runtime has finished optimising both sides' code (see <see cref="JitWarmUp"/>): the figure is
/// about a level that has been running for a while, not about the first seconds of the process.
/// </summary>
static class PhysicsStepFigure
{
    const int Rounds = 120;
    const int StepsPerRound = 25;
    const float Step = 0.02f;
    const double MinWarmUpSeconds = 3;
    const long QuietCompiles = 5;
    const int MaxWarmUpRounds = 400;
    const double Target = 1.1;

    public static void Run(ResultTable table, TextWriter log)
    {
        using var session = RaceSession.Metered(out var meter);
        session.PlayIntoRace(3f);
        var physics = session.Engine.PhysicsWorld;
        using var bare = new BareWorld();
        var recorded = new BodyStates[StepsPerRound];
        for (int i = 0; i < recorded.Length; i++) recorded[i] = new BodyStates();
        var start = new BodyStates();
        var game = new List<double>();
        var world = new List<double>();
        var copy = new List<double>();
        var ratios = new List<double>();

        bool counting = false;
        void Round()
        {
            if (!session.MidRace) session.PlayIntoRace(1f);
            bare.CopyFrom(physics);
            bare.Record(start);
            // A fresh world finds every contact anew; the game's world has them cached. Two steps catch up.
            for (int i = 0; i < 2; i++)
            {
                bare.Replay(start);
                bare.Step(Step);
            }

            meter.Reset();
            for (int i = 0; i < StepsPerRound; i++)
            {
                session.TapWhenReady();
                session.Engine.Step(Step);
                bare.Record(recorded[i]);
            }

            long bareTicks = 0;
            for (int i = 0; i < StepsPerRound; i++)
            {
                bare.Replay(i == 0 ? start : recorded[i - 1]);
                long t = Clock.Now;
                bare.Step(Step);
                bareTicks += Clock.Now - t;
            }

            if (!counting) return;
            double g = Clock.Microseconds(meter.StepTicks) / meter.Steps;
            double b = Clock.Microseconds(bareTicks) / StepsPerRound;
            game.Add(g);
            world.Add(Clock.Microseconds(meter.WorldTicks) / meter.Steps);
            copy.Add(b);
            ratios.Add(g / b);
        }

        var (warmUps, warmUpSeconds) = JitWarmUp.Run(Round, MinWarmUpSeconds, QuietCompiles, MaxWarmUpRounds);
        counting = true;
        for (int round = 0; round < Rounds; round++) Round();

        double ratio = Stats.Median(ratios);
        log.WriteLine($"  physics step: {bare.BodyCount} bodies, {bare.ShapeCount} shapes; game {Format.Us(Stats.Median(game))} per step, " +
            $"of which the world step with its reactions {Format.Us(Stats.Median(world))}; bare Jitter2 {Format.Us(Stats.Median(copy))}; " +
            $"{Rounds} rounds of {StepsPerRound} steps after {warmUps} not counted ({Format.Number(warmUpSeconds)} s)");
        table.Add(new Result("1 physics step, level 1 mid-race vs bare Jitter2",
            $"{Format.Us(Stats.Median(game))} vs {Format.Us(Stats.Median(copy))}", Format.Times(ratio), $"≤ {Format.Times(Target)}", ratio <= Target)
        { Short = ratio <= Target ? null : $"{(ratio / Target - 1) * 100:0}% over" });
    }
}
