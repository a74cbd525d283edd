using System.Numerics;

namespace CupRacer.Engine.Effects;

/// <summary>One live particle, in its system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    /// <summary>Roll of the quad in degrees.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    public float Age;
    public float Lifetime;
    /// <summary>The system's count of particles born before this one: lets a drawer thin them out steadily.</summary>
    public int Serial;

    /// <summary>How far through its life the particle is, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? System.Math.Min(Age / Lifetime, 1f) : 1f;
}
