using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Engine.Input;

namespace CupRacer.Tests.Control;

[Collection(RunsAlone.Name)]
public sealed class LockstepAllocationTests : IDisposable
{
    const int From = 300, To = 800;
    /// <summary>
    /// The game's own count wanders by some hundred bytes from run to run; an object made every
    /// step would cost at least 24 bytes a step, 12 000 over the steps measured.
    /// </summary>
    const int Slack = 2048;
    static readonly int[] Taps = [102, 190, 278, 369, 458, 544, 632, 720, 808, 896, 984, 1072];

    readonly string dir = Directory.CreateTempSubdirectory("cupracer-control-alloc-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Mid-race, the driver's steps (observe, write the line, read the answer, tap) allocate nothing
    /// on top of what the same race allocates through the game's own input.
    /// </summary>
    [Fact]
    public void A_lockstep_step_allocates_nothing_beyond_the_game_itself()
    {
        // Each is played twice and measured the second time: what a process does once (caches
        // filled on first use) would otherwise count against whichever runs first.
        Answers answers = null!;
        long reference = 0;
        for (int round = 0; round < 2; round++)
        {
            answers = new Answers(Taps);
            new LockstepDriver(new ControlOptions { Seed = 1, DataDir = Path.Combine(dir, "driver" + round) }, answers, TextWriter.Null, TextWriter.Null).Run();
            reference = GameOwnInput(Path.Combine(dir, "game" + round));
        }

        Assert.True(answers.Measured, "the race ended before the steps measured");
        Assert.True(answers.Bytes <= reference + Slack, $"{To - From} steps: {answers.Bytes} bytes with the driver, {reference} through the game's own input");
    }

    /// <summary>
    /// The bytes the same race allocates over the same steps through the game's own input, counted
    /// where the driver counts them: right after the physics step of the frames <see cref="From"/> and <see cref="To"/>.
    /// </summary>
    static long GameOwnInput(string dataDir)
    {
        using var run = new LevelRun(new BotOptions { Seed = 1, FrameStep = 0.02f }, dataDir, TapSchedule.Of(Taps));
        var counter = new AfterPhysics();
        _ = run.Engine.Input;
        run.Engine.InputSources.Insert(0, counter);
        while (run.Frame <= To) run.Step();
        return counter.Bytes;
    }

    sealed class AfterPhysics : IInputSource
    {
        long start;

        public long Bytes { get; private set; }

        public void DispatchEvents(CupRacer.Engine.Engine engine)
        {
            int frame = engine.Time.FrameCount - 1;
            if (frame == From) start = GC.GetAllocatedBytesForCurrentThread();
            if (frame == To) Bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        }
    }

    /// <summary>Answers without allocating and measures the steps <see cref="From"/> to <see cref="To"/>; the input ends there.</summary>
    sealed class Answers(int[] taps) : TextReader
    {
        const string Tap = "tap\n", Wait = "wait\n";
        int step, at;
        string current = Wait;
        long start;

        public long Bytes { get; private set; }

        public bool Measured { get; private set; }

        public override int Read()
        {
            if (at == 0)
            {
                if (step == From) start = GC.GetAllocatedBytesForCurrentThread();
                if (step == To)
                {
                    Bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                    Measured = true;
                    return -1;
                }
                current = Array.IndexOf(taps, step) >= 0 ? Tap : Wait;
            }
            char c = current[at++];
            if (at == current.Length)
            {
                at = 0;
                step++;
            }
            return c;
        }
    }
}
