using System.Numerics;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Physics;
using CupRacer.Bench.Race;
using CupRacer.Buoyancy;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using Jitter2.LinearMath;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 2: what buoyancy costs per floating body and physics step at each quality, against one
/// step of a bare Jitter2 world holding one such body. The bodies are the game's own cups, knocked
/// into level 1's water beside the course, where the game makes them float. Each round measures the
/// bare step and the three qualities in turn.
/// </summary>
static class BuoyancyFigure
{
    const int Cups = 6;
    const int Rounds = 24;
    const int Repeats = 10;
    const double MediumTarget = 1;
    const double MinWarmUpSeconds = 2;
    const long QuietCompiles = 5;
    const int MaxWarmUpRounds = 5000;
    static readonly BuoyancyQuality[] Qualities = [BuoyancyQuality.Low, BuoyancyQuality.Medium, BuoyancyQuality.High];

    public static void Run(ResultTable table, TextWriter log)
    {
        using var session = new RaceSession();
        var engine = session.Engine;
        for (int i = 0; i < 30; i++) engine.Step(RaceSession.FrameTime);
        var forces = DropCupsIntoTheWater(engine);
        var floating = new FloatingBodies(forces);
        using var bare = new BareWorld();
        var gravity = engine.PhysicsWorld.Gravity;
        float dt = engine.Time.FixedDeltaTime;

        var sides = new List<Func<double>>
        {
            () =>
            {
                long start = Clock.Now;
                for (int r = 0; r < Repeats; r++) bare.Step(dt);
                return Clock.MicrosecondsSince(start) / Repeats;
            },
        };
        foreach (var quality in Qualities) sides.Add(() => floating.CostPerBody(quality, Repeats));
        // Like the other timed figures: measured once the runtime has optimised the code, as in a level that has been running a while.
        bare.CopyOne(floating.Bodies[0].Body!, new JVector(gravity.X, gravity.Y, gravity.Z));
        var (warmUps, warmUpSeconds) = JitWarmUp.Run(() => { foreach (var side in sides) side(); }, MinWarmUpSeconds, QuietCompiles, MaxWarmUpRounds);
        var result = Interleaved.Run(Rounds, sides.ToArray(),
            betweenRounds: () => bare.CopyOne(floating.Bodies[0].Body!, new JVector(gravity.X, gravity.Y, gravity.Z)));

        log.WriteLine($"  buoyancy: {forces.Count} floating cups; one-body bare Jitter2 step {Format.Us(result.Median(0))}; " +
            string.Join(", ", Qualities.Select((q, i) => $"{q} {Format.Us(result.Median(i + 1))} per body")) + $"; {Rounds} rounds after {warmUps} not counted ({Format.Number(warmUpSeconds)} s)");
        for (int i = 0; i < Qualities.Length; i++)
        {
            int columns = BuoyancyForce.SamplesAtQuality(Qualities[i]);
            double ratio = result.MedianRatio(i + 1, 0);
            // The floating bodies float at Medium: that one has a target.
            bool medium = Qualities[i] == BuoyancyQuality.Medium;
            table.Add(new Result($"2 buoyancy per body and step, {Qualities[i]} ({columns}×{columns})",
                Format.Us(result.Median(i + 1)), Format.Times(ratio) + " a 1-body step", medium ? "≤ 1×" : "-", medium ? ratio <= MediumTarget : null));
        }
    }

    /// <summary>Cups from the game's template dropped beside the course; the water's trigger makes them float.</summary>
    static List<BuoyancyForce> DropCupsIntoTheWater(Engine.Engine engine)
    {
        var template = ResManager.Instance!.LoadAsset<SceneObject>("Parts/cup", "cup")
            ?? throw new InvalidOperationException("No cup template");
        for (int i = 0; i < Cups; i++)
        {
            var cup = engine.Instantiate(template);
            cup.Transform.Position = new Vector3(i % 2 == 0 ? -4f : 4f, 0.8f, 6f + 2f * i);
            cup.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
        }
        for (int i = 0; i < 150; i++) engine.Step(RaceSession.FrameTime);
        var forces = new List<BuoyancyForce>();
        foreach (var root in engine.Scene.Roots)
            root.GetComponentsInChildren(forces);
        forces.RemoveAll(f => f.FluidVolumes.Count == 0 || !f.BuoyancyCollider.IsAlive());
        if (forces.Count == 0) throw new InvalidOperationException("No cup came to float");
        return forces;
    }

    /// <summary>Runs the buoyancy of the floating bodies over and over at one pose.</summary>
    sealed class FloatingBodies(List<BuoyancyForce> forces)
    {
        readonly Vector3[] velocities = new Vector3[forces.Count];
        readonly Vector3[] spins = new Vector3[forces.Count];

        public Rigidbody[] Bodies { get; } = forces.Select(f => f.AttachedRigidbody).ToArray();

        /// <summary>Microseconds one body's buoyancy takes per physics step.</summary>
        public double CostPerBody(BuoyancyQuality quality, int repeats)
        {
            foreach (var f in forces) f.Quality = quality;
            long ticks = 0;
            for (int r = 0; r < repeats; r++)
            {
                for (int i = 0; i < Bodies.Length; i++)
                {
                    // A resting body skips its buoyancy; the figure is about one that floats.
                    Bodies[i].WakeUp();
                    velocities[i] = Bodies[i].Velocity;
                    spins[i] = Bodies[i].AngularVelocity;
                }
                long start = Clock.Now;
                foreach (var f in forces) f.CallFixedUpdate();
                ticks += Clock.Now - start;
                // Each pass pushed the bodies; put them back so the next pass floats the same bodies.
                for (int i = 0; i < Bodies.Length; i++)
                {
                    Bodies[i].Velocity = velocities[i];
                    Bodies[i].AngularVelocity = spins[i];
                }
            }
            return Clock.Microseconds(ticks) / (repeats * Bodies.Length);
        }
    }
}
