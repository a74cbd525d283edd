using System.Numerics;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Buoyancy;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 2 (continued): the game's physics step in level 1 mid-race with the finale's twenty balls
/// afloat beside the course, against the same race without them. The balls are the game's own,
/// made as the finale shoots them (continuous collision detection and all) and dropped into the
/// water, where the game makes them float. Both races run side by side with the same seed, a few
/// steps each in turn, after uncounted rounds that let the runtime optimise the code.
/// </summary>
static class BallsAfloatFigure
{
    const int Balls = 20;
    const int Rounds = 60;
    const int StepsPerRound = 25;
    const double Target = 2;

    public static void Run(ResultTable table, TextWriter log)
    {
        using var plain = RaceSession.Metered(out var plainMeter);
        using var afloat = RaceSession.Metered(out var afloatMeter);
        plain.PlayIntoRace(3f);
        afloat.PlayIntoRace(3f);
        var balls = DropBalls(afloat);
        var sides = new (RaceSession Session, Probes.PhysicsStepMeter Meter)[] { (plain, plainMeter), (afloat, afloatMeter) };

        double Side(int i)
        {
            var (session, meter) = sides[i];
            if (!session.MidRace) session.PlayIntoRace(1f);
            meter.Reset();
            for (int s = 0; s < StepsPerRound; s++) session.Play();
            return Clock.Microseconds(meter.StepTicks) / Math.Max(meter.Steps, 1);
        }

        JitWarmUp.Run(() => { Side(0); Side(1); }, 2, 5, 200);
        var result = Interleaved.Run(Rounds, [() => Side(0), () => Side(1)]);
        int floating = balls.Count(b => b.IsAlive() && b.GetComponent<BuoyancyForce>() is { FluidVolumes.Count: > 0 });
        double ratio = result.MedianRatio(1, 0);
        log.WriteLine($"  balls afloat: {floating} of {Balls} balls afloat; step {Format.Us(result.Median(1))} against {Format.Us(result.Median(0))} mid-race without them; {Rounds} rounds of {StepsPerRound} frames");
        table.Add(new Result($"2 physics step with {Balls} balls afloat vs mid-race", $"{Format.Us(result.Median(1))} vs {Format.Us(result.Median(0))}",
            Format.Times(ratio), $"≤ {Format.Times(Target)}", ratio <= Target && floating == Balls));
    }

    /// <summary>The finale's balls, made as it makes them, dropped into the water beside the course; plays until they all float.</summary>
    static List<SceneObject> DropBalls(RaceSession session)
    {
        var engine = session.Engine;
        var template = ResManager.Instance!.LoadAsset<SceneObject>("Characters/pingpong", "pingpong")
            ?? throw new InvalidOperationException("No ball template");
        var at = session.Racer!.Transform.Position;
        var balls = new List<SceneObject>();
        for (int i = 0; i < Balls; i++)
        {
            var ball = engine.Instantiate(template);
            ball.Name = template.Name;
            ball.Transform.Position = new Vector3(i % 2 == 0 ? -3f : 3f, 0.6f, at.Z + 0.6f * (i / 2));
            ball.AddComponent<Rigidbody>().CollisionDetectionMode = CollisionDetectionMode.Continuous;
            balls.Add(ball);
        }
        for (int frame = 0; frame < 600 && balls.Any(b => b.GetComponent<BuoyancyForce>() is not { FluidVolumes.Count: > 0 }); frame++)
        {
            if (!session.MidRace) session.PlayIntoRace(1f);
            session.Play();
        }
        for (int frame = 0; frame < 120; frame++) session.Play(); // and settle
        return balls;
    }
}
