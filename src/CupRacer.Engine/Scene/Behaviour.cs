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

    /// <summary>
    /// Makes room for <paramref name="count"/> routines running at once, so a behaviour made for
    /// one race that starts many waits (a finale's) grows nothing in the race's frames.
    /// </summary>
    protected void ReserveRoutines(int count) => OwnedRoutines.EnsureCapacity(count);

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

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }


    // The engine calls the reactions through these, so subclasses anywhere override them as plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    /// <summary>
    /// Starts a timed routine owned by this behaviour. Its first step runs now, up to its first wait.
    /// It stops when this behaviour is destroyed or its object deactivated.
    /// </summary>
    public Routine? StartRoutine(IEnumerator<Wait> body) => Engine.Routines.Start(this, body);

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time, never inside
    /// this call (zero or less: on the next frame), as a routine of this behaviour: destroying it or
    /// deactivating its object first cancels the call. Once warmed up it allocates nothing.
    /// </summary>
    public void StartDelay(float seconds, Action action) => Engine.Routines.StartDelay(this, seconds, action);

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
