using CupRacer.Engine;

namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// Base of every service behaviour: one registered instance per class, reached through
/// <see cref="Instance"/>, found or created on demand. A second instance destroys its own scene
/// object; once the application quits nothing is created any more.
/// </summary>
/// <remarks>
/// Game code sees the registered instance and the quitting flag as class-wide statics, but each
/// engine keeps its own copy in its state bag (<see cref="Engine.State{T}"/>): tests run many
/// engines, some at once on other threads, and a process-wide field would hand one engine's
/// service to another or keep a quit engine's flag alive in the next one.
/// </remarks>
public abstract class SceneSingleton<T> : Behaviour, ISingleton where T : SceneSingleton<T>
{
    /// <summary>T's class-wide state, once per engine (a distinct type for every T).</summary>
    sealed class Registry
    {
        public readonly Lock mLock = new();
        public T? mInstance;
        public bool mQuitting;
    }

    protected SceneSingleton() { }

    /// <summary>The registered instance of the running engine, or none.</summary>
    protected static T? mInstance
    {
        get => CurrentRegistry?.mInstance;
        set { if (CurrentRegistry is { } r) r.mInstance = value; }
    }

    /// <summary>Whether the running engine has told T that the application quits.</summary>
    protected static bool mQuitting
    {
        get => CurrentRegistry?.mQuitting ?? false;
        set { if (CurrentRegistry is { } r) r.mQuitting = value; }
    }

    static Registry? CurrentRegistry => Engine.Current?.State<Registry>();

    Registry OwnRegistry => Engine.State<Registry>();

    /// <summary>
    /// The registered instance, found in the scene or created when there is none. None once the
    /// application quits and when no engine runs.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var registry = CurrentRegistry;
            if (registry == null) return null;
            lock (registry.mLock)
            {
                if (!registry.mInstance.IsAlive() && !registry.mQuitting)
                    registry.mInstance = SceneSingletonCreator.CreateSceneSingleton<T>();
                return registry.mInstance.IsAlive() ? registry.mInstance : null;
            }
        }
    }

    public static bool IsApplicationQuit => mQuitting;

    public virtual void OnSingletonInit() { }

    protected override void Awake()
    {
        Engine.DontDestroyOnLoad(SceneObject);
        var registry = OwnRegistry;
        var registered = registry.mInstance;
        if (registered.IsAlive() && !ReferenceEquals(registered, this))
        {
            // A duplicate takes its whole object down; overrides go on with their own steps regardless.
            Engine.Destroy(SceneObject);
            return;
        }
        registry.mInstance = (T)this;
    }

    /// <summary>Destroys the scene object that carries this instance (at the end of the frame).</summary>
    public virtual void Dispose() => Engine.Destroy(SceneObject);

    protected override void OnApplicationQuit()
    {
        var registry = OwnRegistry;
        registry.mQuitting = true;
        if (registry.mInstance.IsAlive())
        {
            // Deferred, so the other services on the same object still hear of the quit.
            Engine.Destroy(registry.mInstance.SceneObject);
        }
        registry.mInstance = null;
    }

    protected override void OnDestroy()
    {
        // Any destroyed instance clears the slot, a rejected duplicate too; the next Instance
        // call finds the survivor again by search.
        OwnRegistry.mInstance = null;
    }
}
