/*
 * Checks how the engine turns frame time into fixed physics steps, and how its random generator
 * draws. The clock tests add a StepCounter to a scene object, step the engine and read what
 * FixedUpdate recorded. The random test needs no engine: it runs two generators with the same seed
 * side by side.
 */
namespace CupRacer.Engine.Tests.Core;

public class ClockAndRandomTests
{
    sealed class StepCounter : Behaviour
    {
        public int steps;
        public float lastTimeInStep, lastDeltaInStep;
        protected override void FixedUpdate()
        {
            steps++;
            lastTimeInStep = Time.Time;
            lastDeltaInStep = Time.DeltaTime;
        }
    }

    /// <summary>
    /// The interval is 0.02 s: eight frames of 0.005 s add up to 0.04 s and two steps, while 0.3 s
    /// would hold fifteen and is cut to three.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.01f, 2, 1)]
    [InlineData(0.005f, 8, 2)]
    [InlineData(0.05f, 1, 2)] // 2.5 intervals: two steps now, the half carries over
    [InlineData(0.3f, 1, 3)] // a stall: at most three catch-up steps
    public void Physics_runs_at_the_fixed_interval_with_a_catch_up_cap(float frame, int frames, int expectedSteps)
    {
        using var engine = new Engine();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        for (int i = 0; i < frames; i++) engine.Step(frame);
        Assert.Equal(expectedSteps, counter.steps);
    }

    [Fact]
    public void A_long_stall_does_not_leave_a_backlog()
    {
        using var engine = new Engine();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        engine.Step(5f);
        // Drops the capped steps of the stall, so that only steps run by the next frame count.
        counter.steps = 0;
        engine.Step(0.02f);
        Assert.Equal(1, counter.steps);
        Assert.Equal(engine.Time.FixedTime, counter.lastTimeInStep); // inside a step the clock reads the step's time
        Assert.Equal(0.02f, counter.lastDeltaInStep); // and the delta is the physics interval
    }

    [Fact]
    public void Random_ranges_follow_the_engine_convention_and_repeat_with_a_seed()
    {
        var a = new EngineRandom(7);
        var b = new EngineRandom(7);
        var seenInts = new HashSet<int>();
        float lo = 1, hi = 0;
        for (int i = 0; i < 20000; i++)
        {
            int n = a.Range(0, 3);
            // Both generators must be asked for the same draws in the same order, or their
            // sequences drift apart.
            Assert.Equal(n, b.Range(0, 3));
            seenInts.Add(n);
            float f = a.Range(2f, 3f);
            Assert.Equal(f, b.Range(2f, 3f));
            Assert.InRange(f, 2f, 3f);
            float v = a.Value;
            Assert.Equal(v, b.Value);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.Equal([0, 1, 2], seenInts.Order()); // the upper end of a whole-number range is never drawn
        // An empty range gives its lower end.
        Assert.Equal(5, a.Range(5, 5));
        Assert.InRange(lo, 0f, 0.001f);
        Assert.InRange(hi, 0.999f, 1f);
    }
}
