namespace CupRacer.Engine;

/// <summary>
/// Base of everything the engine can destroy. A destroyed object stays a valid reference but
/// counts as gone: <see cref="EngineObjectExtensions.IsAlive"/> is false and no search returns it.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object has been destroyed (after the deferred destruction ran).</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => obj?.EngineOf()?.Destroy(obj);

    /// <summary>Destroys at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) => obj?.EngineOf()?.DestroyImmediate(obj);

    internal abstract Engine? EngineOf();

    /// <summary>Destroys an object that is not part of the scene tree (a texture, say).</summary>
    internal virtual void DestroyDetached() => IsDestroyed = true;
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
