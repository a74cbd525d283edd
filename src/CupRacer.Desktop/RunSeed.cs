namespace CupRacer.Desktop;

/// <summary>
/// The seed of a run: the one given with --seed, or else one taken from the clock, so that launches
/// without it do not all draw the same random maps. Either way it is written where the player can
/// read it (the log, and a headless run's output), so the run can be replayed with --seed.
/// </summary>
public readonly record struct RunSeed(int Value, bool FromClock)
{
    public static RunSeed Choose(int? given) => given is { } seed ? new RunSeed(seed, false) : new RunSeed(FromTicks(DateTime.UtcNow.Ticks), true);

    /// <summary>The clock's ticks spread over the non-negative whole numbers (launches a moment apart get far-apart seeds).</summary>
    static int FromTicks(long ticks) => (int)(unchecked((ulong)ticks * 0x9E3779B97F4A7C15UL) >> 33);

    public override string ToString() =>
        FromClock ? $"seed {Value} (from the clock; --seed {Value} replays this run)" : $"seed {Value}";
}
