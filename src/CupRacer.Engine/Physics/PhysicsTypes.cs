namespace CupRacer.Engine.Physics;

/// <summary>Axes a rigid body may not move along or turn about (world axes). Values match the usual engine's.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass × acceleration), applied over the next physics step.</summary>
    Force = 0,
    /// <summary>An instantaneous change of momentum.</summary>
    Impulse = 1,
    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>A continuous acceleration that ignores mass, applied over the next physics step.</summary>
    Acceleration = 5,
}

/// <summary>Discrete bodies are tested at step ends; continuous ones are swept so fast small bodies do not tunnel.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
}

/// <summary>Poses are written to the transforms at each physics step; there is no smoothing between steps.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
}
