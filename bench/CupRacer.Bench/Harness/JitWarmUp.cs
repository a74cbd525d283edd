using System.Runtime;

namespace CupRacer.Bench.Harness;

/// <summary>
/// Runs uncounted rounds until the runtime has finished optimising what they run. Tiered
/// compilation moves hot code through several rounds of recompiling, each after a pause in wall
/// time, so a single warm-up round leaves the first counted ones running unoptimised code: warm up
/// for a while and until a round compiles almost nothing.
/// </summary>
static class JitWarmUp
{
    public static (int Rounds, double Seconds) Run(Action round, double minSeconds, long quietCompiles, int maxRounds)
    {
        long start = Clock.Now;
        int rounds = 0;
        while (rounds < maxRounds)
        {
            long compiledBefore = JitInfo.GetCompiledMethodCount();
            round();
            rounds++;
            bool quiet = JitInfo.GetCompiledMethodCount() - compiledBefore < quietCompiles;
            if (quiet && Clock.Seconds(Clock.Now - start) >= minSeconds) break;
        }
        return (rounds, Clock.Seconds(Clock.Now - start));
    }
}
