using System.Diagnostics;

namespace CupRacer.Bench.Harness;

/// <summary>Wall-clock readings for the bench (the game itself never reads wall time).</summary>
static class Clock
{
    public static long Now => Stopwatch.GetTimestamp();

    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    public static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;

    public static double MicrosecondsSince(long start) => Microseconds(Now - start);
}
