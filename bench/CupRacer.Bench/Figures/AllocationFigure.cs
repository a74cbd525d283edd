using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 3: bytes allocated per physics step and per frame outside the physics steps, in level 1
/// mid-race, after one whole race has warmed every path (first kicks, cups, relaunches, the finale).
/// </summary>
static class AllocationFigure
{
    const int MeasuredRaces = 2;
    const double StepTarget = 256;

    public static void Run(ResultTable table, TextWriter log)
    {
        using var session = RaceSession.Metered(out var meter);
        PlayWholeRace(session);

        long frameBytes = 0, stepBytes = 0, worldBytes = 0;
        int frames = 0, steps = 0, framesThatAllocated = 0, stepsThatAllocated = 0;
        long worstFrame = 0, worstStep = 0;
        for (int race = 0; race < MeasuredRaces; race++)
        {
            session.Restart();
            session.PlayIntoRace(1f);
            while (session.MidRace)
            {
                session.TapWhenReady();
                meter.Reset();
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Engine.Step(RaceSession.FrameTime);
                long outside = GC.GetAllocatedBytesForCurrentThread() - before - meter.StepBytes;
                frameBytes += outside;
                stepBytes += meter.StepBytes;
                worldBytes += meter.WorldBytes;
                steps += meter.Steps;
                stepsThatAllocated += meter.StepsThatAllocated;
                worstStep = Math.Max(worstStep, meter.LargestStepBytes);
                frames++;
                if (outside > 0) framesThatAllocated++;
                worstFrame = Math.Max(worstFrame, outside);
            }
        }

        double perStep = (double)stepBytes / steps;
        double perFrame = (double)frameBytes / frames;
        log.WriteLine($"  allocations: {steps} physics steps mid-race, {perStep:0.#} B per step ({(double)worldBytes / steps:0.#} B of it in the world step); {stepsThatAllocated} steps allocated at all " +
            $"(largest {worstStep} B); {frames} frames, {perFrame:0.#} B per frame besides; {framesThatAllocated} allocated at all (largest {worstFrame} B)");
        table.Add(new Result("3 bytes per physics step, mid-race", $"{perStep:0.#} B ({steps - stepsThatAllocated} of {steps} steps 0 B)",
            "-", "≤ 256 B", perStep <= StepTarget));
        table.Add(new Result("3 bytes per frame besides physics", $"{perFrame:0.#} B ({frames - framesThatAllocated} of {frames} frames 0 B)",
            "-", "0 B", frameBytes == 0));
    }

    static void PlayWholeRace(RaceSession session)
    {
        session.PlayIntoRace(0.5f);
        while (!session.RaceOver) session.Play();
    }
}
