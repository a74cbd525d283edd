namespace CupRacer.Engine;

/// <summary>
/// The one shared random generator. Whole-number ranges exclude the upper end; float ranges
/// include both ends. The same seed gives the same sequence on every run.
/// </summary>
public sealed class EngineRandom
{
    const int FloatSteps = 1 << 24;
    System.Random rng;

    public EngineRandom(int seed) { Seed = seed; rng = Create(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = Create(seed); }

    // The one place the game may build a System.Random: everything else draws from this seeded one.
#pragma warning disable RS0030
    static System.Random Create(int seed) => new(seed);
#pragma warning restore RS0030

    /// <summary>A whole number in [min, max); max itself when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public float Value => rng.Next(0, FloatSteps + 1) / (float)FloatSteps;
}
