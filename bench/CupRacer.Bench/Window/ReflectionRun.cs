using System.Globalization;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Water;

namespace CupRacer.Bench.Window;

/// <summary>
/// The reflection figure's own process (started with <see cref="Flag"/>): opens the game's window,
/// shows level 1's start view without playing, and times whole frames (step, draw, buffer swap) in
/// blocks that switch the water's reflection on and off, with no frame cap and no vsync.
/// Prints one line: <c>reflection-result onMs offMs ratio frames width×height</c>.
/// </summary>
static class ReflectionRun
{
    public const string Flag = "--reflection-run";
    public const string ResultPrefix = "reflection-result";
    // Short blocks, so that a round's two blocks see the same load on the machine.
    const int Rounds = 20;
    const double BlockSeconds = 0.25;
    const double WarmUpSeconds = 1.5;

    public static int Run()
    {
        using var session = new RaceSession();
        var engine = session.Engine;
        using var host = GameWindow.Open(engine, GameWindow.Unthrottled);
        if (host == null) return 3;
        var blocks = new ReflectionBlocks(host, Rounds, BlockSeconds, WarmUpSeconds);
        host.Extensions.Add(blocks);
        host.Run(engine);
        if (!blocks.Done)
        {
            Console.Error.WriteLine(blocks.Failure ?? "the window closed before the blocks were through");
            return 5;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultPrefix} {blocks.Result.Median(0)} {blocks.Result.Median(1)} {blocks.Result.MedianRatio(0, 1)} {blocks.FramesTimed} {engine.ScreenWidth}x{engine.ScreenHeight}"));
        return engine.FaultCount == 0 ? 0 : 4;
    }

    /// <summary>
    /// Runs the blocks from inside the host's frame loop: a warm-up with the reflection on, then per
    /// round one block on and one off, the round's first side alternating, as <see cref="Interleaved"/>
    /// orders them. A block's figure is the median of its frame times; its first frame, which makes
    /// the switch, is left out.
    /// </summary>
    sealed class ReflectionBlocks(RaylibHost host, int rounds, double blockSeconds, double warmUpSeconds) : IHostExtension
    {
        const int On = 0;

        readonly List<double> frameTimes = new(4096);
        readonly double[][] blockMedians = [new double[rounds], new double[rounds]];
        Water3? water;
        int block = -1;
        int framesInBlock;
        long warmUpStart, blockStart, last;

        public bool Done { get; private set; }
        public string? Failure { get; private set; }
        public int FramesTimed { get; private set; }

        /// <summary>Side 0 the reflection on, side 1 off; milliseconds per frame.</summary>
        public Interleaved Result => Interleaved.FromRounds(blockMedians);

        public void BeforeStep(Engine.Engine engine)
        {
            long now = Clock.Now;
            if (block < 0)
            {
                // The level's water is built during the first frames.
                water ??= engine.FindObjectOfType<Water3>();
                if (warmUpStart == 0) warmUpStart = now;
                else if (Clock.Seconds(now - warmUpStart) >= warmUpSeconds)
                {
                    if (water == null) Stop("level 1 has no Water3 after the warm-up");
                    else StartBlock(0, now);
                }
            }
            else
            {
                if (framesInBlock > 1) frameTimes.Add(Clock.Seconds(now - last) * 1000.0);
                if (Clock.Seconds(now - blockStart) >= blockSeconds && frameTimes.Count > 0)
                {
                    int round = block / 2;
                    blockMedians[SideOf(block)][round] = Stats.Median(frameTimes);
                    FramesTimed += frameTimes.Count;
                    if (block + 1 == 2 * rounds)
                    {
                        Done = true;
                        host.Stop();
                    }
                    else StartBlock(block + 1, now);
                }
            }
            framesInBlock++;
            last = now;
        }

        static int SideOf(int block) => (block / 2 + block % 2) % 2;

        void StartBlock(int next, long now)
        {
            block = next;
            blockStart = now;
            framesInBlock = 0;
            frameTimes.Clear();
            water!.realtime2DReflection = SideOf(block) == On;
        }

        void Stop(string why)
        {
            Failure = why;
            host.Stop();
        }
    }
}
