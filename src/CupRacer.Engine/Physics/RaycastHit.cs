using System.Numerics;

namespace CupRacer.Engine.Physics;

/// <summary>Where a ray met a collider's surface.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; internal set; }

    public Collider? Collider { get; internal set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider?.Transform;
}
