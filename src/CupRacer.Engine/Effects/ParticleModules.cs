using System.Numerics;

namespace CupRacer.Engine.Effects;

/// <summary>Where particles live between frames.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the system's own frame: the live particles move, turn and scale with its object.</summary>
    Local,
    /// <summary>In the world: particles stay where they were emitted when the object moves on.</summary>
    World,
}

public enum ParticleShapeType
{
    Sphere,
    /// <summary>The upper half (+y) of a sphere.</summary>
    Hemisphere,
    /// <summary>Opens along +y from a disc of <see cref="ParticleShape.radius"/> in the xz plane.</summary>
    Cone,
    /// <summary>Points inside a box of <see cref="ParticleShape.boxSize"/>, heading along +y.</summary>
    Box,
}

public enum ParticleColorMode
{
    Constant,
    /// <summary>A blend between <see cref="ParticleSystem.startColor"/> and <see cref="ParticleSystem.startColorMax"/>.</summary>
    RandomBetweenTwoColors,
    /// <summary>One entry of <see cref="ParticleSystem.startColorPalette"/> (confetti).</summary>
    RandomFromPalette,
}

public enum ParticleBlendMode
{
    Alpha,
    Additive,
}

public enum ParticleRenderMode
{
    /// <summary>A quad facing the camera, turned by the particle's rotation.</summary>
    Billboard,
    /// <summary>A camera-facing quad stretched along the particle's velocity.</summary>
    StretchedBillboard,
    /// <summary>A quad lying flat in the world's xz plane (ripples on water).</summary>
    HorizontalBillboard,
}

/// <summary>What the system's texture is when it has neither sprite nor texture.</summary>
public enum ParticleBuiltinTexture
{
    SoftDot,
    Square,
    /// <summary>A strip twice as wide as it is high, centred in the quad.</summary>
    Confetti,
    Star,
    Ring,
}

public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; live ones finish their lives.</summary>
    StopEmitting,
    /// <summary>No new particles, and the live ones go at once.</summary>
    StopEmittingAndClear,
}

/// <summary>A value drawn per particle: <see cref="min"/> alone, or uniformly between min and max when max is above it.</summary>
public struct MinMaxFloat
{
    public float min;
    public float max;

    public MinMaxFloat(float constant)
    {
        min = constant;
        max = constant;
    }

    public MinMaxFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The largest value a draw can give.</summary>
    public readonly float Largest => max > min ? max : min;

    internal readonly float Sample(ref ParticleRandom random) => max > min ? random.Range(min, max) : min;
}

/// <summary>A number of particles emitted at once, at a time into the cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>Where particles start and which way they head, in the system's own frame.</summary>
[Serializable]
public sealed class ParticleShape
{
    public ParticleShapeType type = ParticleShapeType.Cone;

    public float radius = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;

    /// <summary>1 fills the volume (or disc), 0 emits from its surface (or rim) only.</summary>
    public float radiusThickness = 1f;

    public Vector3 boxSize = Vector3.One;

    /// <summary>0 keeps the shape's direction, 1 heads every particle in a random direction.</summary>
    public float randomizeDirection;

    /// <summary>A start point and a unit heading for one particle.</summary>
    internal void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        switch (type)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                direction = random.OnUnitSphere();
                if (type == ParticleShapeType.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                position = direction * (radius * Thickness(MathF.Cbrt(random.Value)));
                break;
            case ParticleShapeType.Box:
                position = new Vector3(random.Range(-0.5f, 0.5f) * boxSize.X, random.Range(-0.5f, 0.5f) * boxSize.Y, random.Range(-0.5f, 0.5f) * boxSize.Z);
                direction = Vector3.UnitY;
                break;
            default:
                SampleCone(ref random, out position, out direction);
                break;
        }
        if (randomizeDirection > 0f)
        {
            var mixed = Vector3.Lerp(direction, random.OnUnitSphere(), System.Math.Clamp(randomizeDirection, 0f, 1f));
            float length = mixed.Length();
            direction = length > 1e-5f ? mixed / length : Vector3.UnitY;
        }
    }

    void SampleCone(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        float spread = System.Math.Clamp(angle, 0f, 90f) * (MathF.PI / 180f);
        float phi = random.Range(0f, MathF.Tau);
        var (sinPhi, cosPhi) = MathF.SinCos(phi);
        float tilt;
        if (radius > 1e-5f)
        {
            // A point on the base disc; the further out it starts, the more it leans outwards.
            float f = Thickness(MathF.Sqrt(random.Value));
            position = new Vector3(radius * f * cosPhi, 0f, radius * f * sinPhi);
            tilt = spread * f;
        }
        else
        {
            // From a point: directions spread evenly over the cone's cap.
            position = Vector3.Zero;
            tilt = MathF.Acos(1f - random.Value * (1f - MathF.Cos(spread)));
        }
        var (sinTilt, cosTilt) = MathF.SinCos(tilt);
        direction = new Vector3(sinTilt * cosPhi, cosTilt, sinTilt * sinPhi);
    }

    /// <summary>Maps a fraction of the radius into the emitting shell.</summary>
    float Thickness(float fraction)
    {
        float inner = 1f - System.Math.Clamp(radiusThickness, 0f, 1f);
        return inner + (1f - inner) * fraction;
    }
}
