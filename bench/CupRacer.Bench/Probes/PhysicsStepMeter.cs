using CupRacer.Bench.Harness;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Bench.Probes;

/// <summary>
/// Measures the game's physics steps inside the running frame loop: from the start of the
/// physics-step reactions (its probe is the first behaviour to take them) to the end of the world
/// step with its trigger and contact reactions (it wraps the engine's simulation). Also counts the
/// bytes the thread allocated in between.
/// </summary>
sealed class PhysicsStepMeter : IPhysicsSimulation
{
    readonly IPhysicsSimulation inner;
    long stepStart, stepBytesStart, worldStart;

    PhysicsStepMeter(IPhysicsSimulation inner) => this.inner = inner;

    public int Steps { get; private set; }

    /// <summary>Wall ticks of whole steps: reactions, world step, trigger and contact reactions.</summary>
    public long StepTicks { get; private set; }

    /// <summary>Wall ticks of the world step alone (the engine's physics over Jitter2 and the reactions it sends).</summary>
    public long WorldTicks { get; private set; }

    public long StepBytes { get; private set; }

    /// <summary>Bytes allocated in the world step alone.</summary>
    public long WorldBytes { get; private set; }

    /// <summary>Steps that allocated anything, and the most one step allocated.</summary>
    public int StepsThatAllocated { get; private set; }

    public long LargestStepBytes { get; private set; }

    /// <summary>
    /// Installs the probe; call it on a fresh engine before anything else takes physics-step
    /// reactions, so the probe runs first in each step.
    /// </summary>
    public static PhysicsStepMeter Install(Engine.Engine engine)
    {
        var holder = new SceneObject("bench step probe");
        engine.DontDestroyOnLoad(holder);
        var meter = new PhysicsStepMeter(engine.PhysicsWorld);
        holder.AddComponent<Probe>().Meter = meter;
        engine.Physics = meter;
        return meter;
    }

    public void Reset()
    {
        Steps = 0;
        StepTicks = WorldTicks = StepBytes = WorldBytes = LargestStepBytes = 0;
        StepsThatAllocated = 0;
    }

    void BeginStep()
    {
        stepBytesStart = GC.GetAllocatedBytesForCurrentThread();
        stepStart = Clock.Now;
    }

    public void Step(float dt)
    {
        long worldBytesStart = GC.GetAllocatedBytesForCurrentThread();
        worldStart = Clock.Now;
        inner.Step(dt);
        long end = Clock.Now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        WorldTicks += end - worldStart;
        StepTicks += end - stepStart;
        WorldBytes += bytes - worldBytesStart;
        long allocated = bytes - stepBytesStart;
        StepBytes += allocated;
        if (allocated > 0) StepsThatAllocated++;
        LargestStepBytes = Math.Max(LargestStepBytes, allocated);
        Steps++;
    }

    sealed class Probe : Behaviour
    {
        public PhysicsStepMeter? Meter;

        protected override void FixedUpdate() => Meter?.BeginStep();
    }
}
