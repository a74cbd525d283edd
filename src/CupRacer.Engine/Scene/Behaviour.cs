using CupRacer.Engine.Physics;
using CupRacer.Engine.Routines;

namespace CupRacer.Engine;

/// <summary>
/// A script component. The engine calls its reactions in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, inside AddComponent (or when its object first becomes active);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object (right after Awake the first time);</item>
/// <item><see cref="Start"/> once, before its first physics step or frame update;</item>
/// <item>per physics step <see cref="FixedUpdate"/>, then trigger and contact reactions;
/// per frame <see cref="Update"/>, then its timed routines, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed (only if it was awoken);</item>
/// <item><see cref="OnApplicationQuit"/> when the engine quits, before everything is destroyed.</item>
/// </list>
/// Only enabled behaviours on active objects get the per-step and per-frame calls. An exception
/// thrown from a reaction ends that reaction only; the engine logs it with the object's name.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] bool enabled = true;

    internal bool IsAwake;
    internal bool IsStarted;
    internal bool IsEnabledInLifecycle;
    internal bool StartQueued;
    internal BehaviourTraits? Traits;
    internal readonly List<Routine> OwnedRoutines = new(0);

    /// <summary>Whether the per-frame reactions run; disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || SceneObject.Engine == null || !SceneObject.ActiveInHierarchy) return;
            if (value) Engine.Lifecycle.Activate(this);
            else Engine.Lifecycle.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The running engine's clock.</summary>
    protected GameClock Time => Engine.Time;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// Starts a timed routine owned by this behaviour. Its first step runs now, up to its first wait.
    /// It stops when this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Routine? StartRoutine(IEnumerator<Wait> body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in OwnedRoutines) r.Stop();
        OwnedRoutines.Clear();
    }
}
