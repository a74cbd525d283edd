namespace CupRacer.Engine.Effects;

/// <summary>
/// The particle systems and trails of one engine that are enabled on active objects, for a backend
/// to draw. Each joins in OnEnable and leaves in OnDisable.
/// </summary>
public sealed class EffectRegistry
{
    readonly List<ParticleSystem> particleSystems = new();
    readonly List<TrailRenderer> trails = new();
    ulong streams;

    public static EffectRegistry Of(Engine engine) => engine.State<EffectRegistry>();

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public IReadOnlyList<TrailRenderer> Trails => trails;

    internal void Add(ParticleSystem system)
    {
        if (!particleSystems.Contains(system)) particleSystems.Add(system);
    }

    internal void Remove(ParticleSystem system) => particleSystems.Remove(system);

    internal void Add(TrailRenderer trail)
    {
        if (!trails.Contains(trail)) trails.Add(trail);
    }

    internal void Remove(TrailRenderer trail) => trails.Remove(trail);

    /// <summary>The seed of the next particle stream of this run.</summary>
    internal ulong NextStreamSeed(int engineSeed) => ParticleRandom.SeedFor(engineSeed, streams++);
}
