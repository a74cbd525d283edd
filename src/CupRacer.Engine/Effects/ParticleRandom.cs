using System.Numerics;

namespace CupRacer.Engine.Effects;

/// <summary>
/// A particle system's own random stream (SplitMix64), seeded from the engine's seed on every Play.
/// Effects therefore repeat exactly in a seeded run without taking draws from the game's generator,
/// so tuning an effect never changes what the game rolls.
/// </summary>
internal struct ParticleRandom
{
    const int FloatSteps = 1 << 24;
    ulong state;

    public ParticleRandom(ulong seed) => state = seed;

    /// <summary>A seed for the <paramref name="index"/>-th stream of a run started with <paramref name="engineSeed"/>.</summary>
    public static ulong SeedFor(int engineSeed, ulong index)
    {
        var mixer = new ParticleRandom(((ulong)(uint)engineSeed << 32) ^ index);
        return mixer.Next();
    }

    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1], both ends reachable (as the engine's generator).</summary>
    public float Value => (float)(Next() % (FloatSteps + 1)) / FloatSteps;

    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A whole number in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));

    public Vector3 OnUnitSphere()
    {
        float y = Range(-1f, 1f);
        float phi = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var (s, c) = MathF.SinCos(phi);
        return new Vector3(r * c, y, r * s);
    }
}
