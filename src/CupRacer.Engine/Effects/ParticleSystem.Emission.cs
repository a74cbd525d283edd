using System.Numerics;

namespace CupRacer.Engine.Effects;

/// <summary>Emission: the start values of new particles, bursts and a steady rate, the emitter shape.</summary>
public partial class ParticleSystem
{
    /// <summary>Seconds a particle lives.</summary>
    public MinMaxFloat startLifetime = new(5f);

    /// <summary>Units per second along the shape's direction.</summary>
    public MinMaxFloat startSpeed = new(5f);

    /// <summary>Width and height of the quad in units.</summary>
    public MinMaxFloat startSize = new(1f);

    /// <summary>Roll of the quad in degrees.</summary>
    public MinMaxFloat startRotation = new(0f);

    /// <summary>Degrees per second the quad rolls.</summary>
    public MinMaxFloat rotationSpeed = new(0f);

    public ParticleColorMode startColorMode = ParticleColorMode.Constant;

    public Color startColor = Color.White;

    /// <summary>The other end of the blend in <see cref="ParticleColorMode.RandomBetweenTwoColors"/>.</summary>
    public Color startColorMax = Color.White;

    public Color[] startColorPalette = [];

    /// <summary>Particles per second while a cycle runs. A bare system emits nothing: templates give it a rate or bursts.</summary>
    public float rateOverTime;

    public ParticleBurst[] bursts = [];

    public ParticleShape shape = new();

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;

    Particle[] particles = [];
    int count, born;
    float emitClock;
    ParticleRandom random;
    bool seeded;

    public int ParticleCount => count;

    /// <summary>The live particles, in simulation space (see <see cref="SimulationToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>Emits <paramref name="n"/> particles now, whether or not the system plays.</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        if (!seeded) Reseed();
        PrepareFrame();
        for (int i = 0; i < n; i++) EmitOne(0f);
    }

    void BeginEmission()
    {
        EnsureCapacity();
        Reseed();
        emitClock = 0f;
    }

    void Reseed()
    {
        var engine = SceneObject.Engine;
        random = new ParticleRandom(engine == null ? 0UL : EffectRegistry.Of(engine).NextStreamSeed(engine.Random.Seed));
        seeded = true;
    }

    void EnsureCapacity()
    {
        int capacity = System.Math.Max(0, maxParticles);
        if (particles.Length == capacity) return;
        var grown = new Particle[capacity];
        count = System.Math.Min(count, capacity);
        Array.Copy(particles, grown, count);
        particles = grown;
    }

    /// <summary>
    /// Emits what falls in [<paramref name="from"/>, <paramref name="to"/>) of the cycle; each new
    /// particle is aged by the time from its birth to the end of the frame, which lies
    /// <paramref name="after"/> seconds past <paramref name="to"/>.
    /// </summary>
    void EmitOver(float from, float to, float after)
    {
        if (to <= from) return;
        EnsureCapacity();
        PrepareFrame();
        var b = bursts;
        for (int i = 0; i < b.Length; i++)
        {
            if (b[i].time < from || b[i].time >= to) continue;
            float age = to - b[i].time + after;
            for (int k = 0; k < b[i].count; k++) EmitOne(age);
        }
        if (rateOverTime <= 0f) return;
        float interval = 1f / rateOverTime;
        emitClock += to - from;
        while (emitClock >= interval)
        {
            emitClock -= interval;
            EmitOne(emitClock + after);
        }
    }

    void EmitOne(float age)
    {
        // Every particle takes the same draws, so a seeded run repeats even when some are dropped.
        shape.Sample(ref random, out var position, out var direction);
        float lifetime = startLifetime.Sample(ref random);
        float speed = startSpeed.Sample(ref random);
        float size = startSize.Sample(ref random);
        float rotation = startRotation.Sample(ref random);
        float spin = rotationSpeed.Sample(ref random);
        var color = SampleStartColor();
        if (count >= particles.Length || age >= lifetime) return;

        var velocity = direction * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, frameToWorld);
            velocity = Vector3.TransformNormal(velocity, frameToWorld);
            size *= frameScale;
        }
        ref var p = ref particles[count++];
        p.Position = position;
        p.Velocity = velocity;
        p.StartColor = color;
        p.StartSize = size;
        p.Rotation = rotation;
        p.AngularVelocity = spin;
        p.Age = 0f;
        p.Lifetime = lifetime;
        p.Serial = born++;
        if (age > 0f) Step(ref p, age);
    }

    Color SampleStartColor()
    {
        switch (startColorMode)
        {
            case ParticleColorMode.RandomBetweenTwoColors:
                return Color.Lerp(startColor, startColorMax, random.Value);
            case ParticleColorMode.RandomFromPalette when startColorPalette.Length > 0:
                return startColorPalette[random.Range(0, startColorPalette.Length)];
            default:
                return startColor;
        }
    }
}
