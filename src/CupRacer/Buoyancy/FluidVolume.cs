using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Buoyancy;

/// <summary>
/// A body of liquid: the trigger collider on this object is its extent, and a wave function gives the
/// height of its surface. Colliders entering, staying in and leaving the trigger are told so by the
/// named messages "OnFluidVolumeEnter", "OnFluidVolumeStay" and "OnFluidVolumeExit" (argument: a
/// <see cref="FluidVolumeMessage"/>), sent to the collider's object and each of its ancestors.
/// </summary>
/// <remarks>
/// Heights are measured against the world bounds of the collider, read at every query so a volume
/// that moves or resizes is followed at once. Without a collider the bounds shrink to the object's
/// position: the surface then lies at its height (plus the waves), which keeps every query finite.
/// Subclasses change the surface through <see cref="WaveFunction"/> only.
/// </remarks>
public class FluidVolume : Behaviour
{
    public const string EnterMessage = "OnFluidVolumeEnter";
    public const string StayMessage = "OnFluidVolumeStay";
    public const string ExitMessage = "OnFluidVolumeExit";

    public float density = 1000f;
    public float waveAmplitude;
    public float rigidbodyDrag = 1f;
    public float rigidbodyAngularDrag = 1f;

    // Colliders inside, each with its message boxed once: the stay message goes out every step.
    readonly Dictionary<Collider, object> inside = new();
    Collider? volumeCollider;
    bool registered;

    /// <summary>The collider on this object that gives the volume its extent.</summary>
    public Collider? VolumeCollider
    {
        get
        {
            if (!volumeCollider.IsAlive()) volumeCollider = GetComponent<Collider>();
            return volumeCollider;
        }
    }

    /// <summary>World bounds of the volume's collider (a point at the object's position when there is none).</summary>
    public Bounds VolumeBounds => VolumeCollider is { } c ? c.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The surface's normalised wave value at a point: 1 puts it at the top of the bounds, 0 <see cref="waveAmplitude"/> below.</summary>
    public virtual float WaveFunction(Vector3 worldPoint) => 0f;

    /// <summary>
    /// <see cref="WaveFunction"/> at many points at once, into <paramref name="values"/> (buoyancy asks for
    /// every column of a body each step); a subclass whose surface costs to set up reads it once here.
    /// </summary>
    public virtual void WaveFunctions(ReadOnlySpan<Vector3> worldPoints, Span<float> values)
    {
        for (int i = 0; i < worldPoints.Length; i++) values[i] = WaveFunction(worldPoints[i]);
    }

    /// <summary>The point of the surface straight above or below <paramref name="worldPoint"/>.</summary>
    public Vector3 ProjectPointOntoSurface(Vector3 worldPoint) => ProjectPointOntoSurface(VolumeBounds, worldPoint);

    /// <summary>Height of the surface above the bottom of the volume bounds at that horizontal position.</summary>
    public float RelativeHeightAtPoint(Vector3 worldPoint) => RelativeHeightAtPoint(VolumeBounds, worldPoint);

    // Bounds read once by a caller that asks many times in one step.
    internal Vector3 ProjectPointOntoSurface(in Bounds bounds, Vector3 worldPoint) =>
        new(worldPoint.X, bounds.max.Y + waveAmplitude * (WaveFunction(worldPoint) - 1f), worldPoint.Z);

    internal float RelativeHeightAtPoint(in Bounds bounds, Vector3 worldPoint) =>
        bounds.size.Y + waveAmplitude * (WaveFunction(worldPoint) - 1f);

    /// <summary><see cref="RelativeHeightAtPoint(in Bounds, Vector3)"/> at many points, into <paramref name="heights"/>.</summary>
    internal void RelativeHeightsAtPoints(in Bounds bounds, ReadOnlySpan<Vector3> worldPoints, Span<float> heights)
    {
        WaveFunctions(worldPoints, heights);
        for (int i = 0; i < worldPoints.Length; i++) heights[i] = bounds.size.Y + waveAmplitude * (heights[i] - 1f);
    }

    /// <summary>The enter message this volume sent for <paramref name="collider"/>, while that collider is still inside.</summary>
    internal bool TryGetEnterMessage(Collider collider, out FluidVolumeMessage message)
    {
        if (SceneObject.ActiveInHierarchy && collider.Enabled && inside.TryGetValue(collider, out var boxed))
        {
            message = (FluidVolumeMessage)boxed;
            return true;
        }
        message = default;
        return false;
    }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (!registered)
        {
            FluidVolumeRegistry.Of(Engine).Add(this);
            registered = true;
        }
        ForgetVanished();
        var message = new FluidVolumeMessage(this, other);
        object boxed = message;
        inside[other] = boxed;
        SendFluidVolumeEnter(other, boxed);
    }

    protected sealed override void OnTriggerStay(Collider other) => SendFluidVolumeStay(other, MessageFor(other));

    protected sealed override void OnTriggerExit(Collider other)
    {
        var boxed = MessageFor(other);
        inside.Remove(other);
        SendFluidVolumeExit(other, boxed);
    }

    object MessageFor(Collider other)
    {
        if (!inside.TryGetValue(other, out var boxed))
            inside[other] = boxed = new FluidVolumeMessage(this, other);
        return boxed;
    }

    // A collider destroyed or switched off inside the volume may leave without an exit.
    void ForgetVanished()
    {
        foreach (var c in inside.Keys)
            if (!c.IsAlive() || !c.Enabled) inside.Remove(c);
    }

    static void SendFluidVolumeEnter(Collider receiver, object message) => receiver.SceneObject.SendMessageUpwards(EnterMessage, message);

    static void SendFluidVolumeStay(Collider receiver, object message) => receiver.SceneObject.SendMessageUpwards(StayMessage, message);

    static void SendFluidVolumeExit(Collider receiver, object message) => receiver.SceneObject.SendMessageUpwards(ExitMessage, message);
}
