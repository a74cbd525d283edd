using System.Numerics;

namespace CupRacer.Engine.Physics;

/// <summary>One point of a contact, in world space.</summary>
/// <param name="Point">Where the two surfaces meet.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards the receiving one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a contact reaction learns of the other body. The physics world reuses these objects from
/// step to step, so read them inside the reaction and do not keep them.
/// </summary>
public sealed class Collision
{
    readonly List<ContactPoint> contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The receiving body's velocity minus the other's; on the first contact, as it was just before the impact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];

    internal List<ContactPoint> ContactList => contacts;
}
