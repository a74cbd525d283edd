namespace CupRacer.Tests;

/// <summary>
/// Bytes this thread allocates over a stretch of steady running. The runtime now and then
/// allocates on the calling thread for itself (a method recompiled mid-run, a pool trimmed after
/// a collection), so a stretch is measured again, up to a few times, before the allocation is
/// put down to the game; one that allocates every time it runs shows in every stretch.
/// </summary>
static class SteadyAllocations
{
    public static long Least(Action stretch, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
