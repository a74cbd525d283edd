using System.Numerics;

namespace CupRacer.Engine.Effects;

/// <summary>Simulation: ageing, gravity, drag and spin of the live particles.</summary>
/// <remarks>
/// An effect scales as a whole: in local space everything is drawn through the object's full
/// transform, and in world space new particles take its scale into their start point, speed and
/// size while gravity takes it too. So a splash placed at scale 3 is the same splash, three times bigger.
/// </remarks>
public partial class ParticleSystem
{
    /// <summary>The pull that <see cref="gravityModifier"/> 1 gives, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public float gravityModifier;

    /// <summary>Share of its speed a particle loses per second (exponential damping).</summary>
    public float drag;

    // Per frame: the object's pose and what it makes of gravity, in the simulation space.
    Matrix4x4 frameToWorld = Matrix4x4.Identity;
    float frameScale = 1f;
    Vector3 frameGravity;

    /// <summary>Turns particle positions into world positions: the object's matrix in local space, identity in world space.</summary>
    public Matrix4x4 SimulationToWorld =>
        simulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>What particle sizes are multiplied by when drawn (the object's scale in local space; 1 in world space).</summary>
    public float SizeToWorld => simulationSpace == ParticleSimulationSpace.Local ? UniformScale(Transform.LossyScale) : 1f;

    void PrepareFrame()
    {
        var t = Transform;
        frameToWorld = t.LocalToWorldMatrix;
        frameScale = UniformScale(t.LossyScale);
        var pull = Gravity * gravityModifier;
        frameGravity = simulationSpace == ParticleSimulationSpace.Local
            ? t.InverseTransformDirection(pull)
            : pull * frameScale;
    }

    static float UniformScale(Vector3 s) => (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;

    /// <summary>Ages and moves every live particle by <paramref name="dt"/>; the ones that reach their lifetime go.</summary>
    void Simulate(float dt)
    {
        PrepareFrame();
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            if (p.Age + dt >= p.Lifetime)
            {
                // The last one was stepped already (the walk runs backwards).
                particles[i] = particles[--count];
                continue;
            }
            Step(ref p, dt);
        }
    }

    /// <summary>Moves one particle on; under constant gravity and no drag the path is exact for any step.</summary>
    void Step(ref Particle p, float dt)
    {
        p.Age += dt;
        p.Position += p.Velocity * dt + frameGravity * (0.5f * dt * dt);
        p.Velocity += frameGravity * dt;
        if (drag > 0f) p.Velocity *= MathF.Exp(-drag * dt);
        p.Rotation += p.AngularVelocity * dt;
    }
}
