using System.Numerics;

namespace CupRacer.Engine.Physics;

/// <summary>A shape that takes part in contacts and trigger overlaps. Shapes come with the physics world.</summary>
public abstract class Collider : Component
{
    [SerializeField] bool enabled = true;
    [SerializeField] bool isTrigger;

    public virtual bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public virtual bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a contact reaction learns of the other body.</summary>
public sealed class Collision
{
    readonly List<ContactPoint> contacts = new(4);

    public Collider Collider { get; internal set; } = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];

    internal List<ContactPoint> ContactList => contacts;
}

/// <summary>The physics world the engine steps at the fixed interval.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the world by <paramref name="dt"/> and then runs the trigger and contact reactions.</summary>
    void Step(float dt);
}
