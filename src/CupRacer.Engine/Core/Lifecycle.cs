using CupRacer.Engine.Physics;

namespace CupRacer.Engine;

/// <summary>
/// Runs the behaviour reactions in their documented order and keeps the lists of behaviours that
/// take per-step and per-frame calls. Every reaction is guarded: a throw is logged and ends only it.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    readonly PhaseList fixedUpdaters = new(), updaters = new(), lateUpdaters = new();
    readonly List<Behaviour> pendingStarts = new();
    readonly List<Behaviour> startBatch = new();

    public Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>Object became active with this behaviour on it, or the behaviour was enabled.</summary>
    public void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.IsAwake)
        {
            b.IsAwake = true;
            b.Traits = BehaviourTraits.Of(b.GetType());
            Guard(b, "Awake", static x => x.CallAwake());
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (!b.Enabled || b.IsEnabledInLifecycle) return;
        b.IsEnabledInLifecycle = true;
        var t = b.Traits!;
        if (t.FixedUpdate) fixedUpdaters.Add(b);
        if (t.Update) updaters.Add(b);
        if (t.LateUpdate) lateUpdaters.Add(b);
        if (!b.IsStarted && !b.StartQueued)
        {
            b.StartQueued = true;
            pendingStarts.Add(b);
        }
        Guard(b, "OnEnable", static x => x.CallOnEnable());
    }

    /// <summary>Object became inactive, or the behaviour was disabled.</summary>
    public void Deactivate(Behaviour b)
    {
        if (!b.IsEnabledInLifecycle) return;
        b.IsEnabledInLifecycle = false;
        fixedUpdaters.Remove(b);
        updaters.Remove(b);
        lateUpdaters.Remove(b);
        if (!b.SceneObject.ActiveInHierarchy || b.IsDestroyed) b.StopAllRoutines();
        Guard(b, "OnDisable", static x => x.CallOnDisable());
    }

    public void Destroy(Behaviour b)
    {
        Deactivate(b);
        b.StopAllRoutines();
        if (b.IsAwake) Guard(b, "OnDestroy", static x => x.CallOnDestroy());
    }

    /// <summary>Runs Start for every behaviour enabled since the last call (and those they enable).</summary>
    public void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var b in startBatch)
            {
                b.StartQueued = false;
                if (b.IsStarted || b.IsDestroyed || !b.IsEnabledInLifecycle) continue;
                b.IsStarted = true;
                Guard(b, "Start", static x => x.CallStart());
            }
        }
        startBatch.Clear();
    }

    public void RunFixedUpdate() => Run(fixedUpdaters, "FixedUpdate", static b => b.CallFixedUpdate());
    public void RunUpdate() => Run(updaters, "Update", static b => b.CallUpdate());
    public void RunLateUpdate() => Run(lateUpdaters, "LateUpdate", static b => b.CallLateUpdate());

    void Run(PhaseList list, string reaction, Action<Behaviour> call)
    {
        list.BeginIteration();
        // Behaviours enabled during this pass wait for the next one (they have not started yet).
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.IsStarted || !b.IsEnabledInLifecycle) continue;
            Guard(b, reaction, call);
        }
        list.EndIteration();
    }

    public void TriggerEnter(Behaviour b, Collider other) => GuardArg(b, "OnTriggerEnter", other, static (x, o) => x.CallOnTriggerEnter(o));
    public void TriggerStay(Behaviour b, Collider other) => GuardArg(b, "OnTriggerStay", other, static (x, o) => x.CallOnTriggerStay(o));
    public void TriggerExit(Behaviour b, Collider other) => GuardArg(b, "OnTriggerExit", other, static (x, o) => x.CallOnTriggerExit(o));
    public void CollisionEnter(Behaviour b, Collision c) => GuardArg(b, "OnCollisionEnter", c, static (x, o) => x.CallOnCollisionEnter(o));
    public void CollisionStay(Behaviour b, Collision c) => GuardArg(b, "OnCollisionStay", c, static (x, o) => x.CallOnCollisionStay(o));
    public void CollisionExit(Behaviour b, Collision c) => GuardArg(b, "OnCollisionExit", c, static (x, o) => x.CallOnCollisionExit(o));

    public void ApplicationQuit(Behaviour b)
    {
        if (b.IsAwake && !b.IsDestroyed) Guard(b, "OnApplicationQuit", static x => x.CallOnApplicationQuit());
    }

    public void Guard(Behaviour b, string reaction, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { engine.ReportFault(b, reaction, e); }
    }

    void GuardArg<T>(Behaviour b, string reaction, T arg, Action<Behaviour, T> call)
    {
        try { call(b, arg); }
        catch (Exception e) { engine.ReportFault(b, reaction, e); }
    }

    /// <summary>
    /// A list that tolerates removal while it is walked: removed slots are nulled and squeezed out
    /// after the walk, so iteration never shifts and never allocates.
    /// </summary>
    sealed class PhaseList
    {
        readonly List<Behaviour?> items = new();
        int iterating;
        bool holes;

        public int Count => items.Count;
        public Behaviour? this[int i] => items[i];

        public void Add(Behaviour b) => items.Add(b);

        public void Remove(Behaviour b)
        {
            int i = items.IndexOf(b);
            if (i < 0) return;
            if (iterating > 0) { items[i] = null; holes = true; }
            else items.RemoveAt(i);
        }

        public void BeginIteration() => iterating++;

        public void EndIteration()
        {
            if (--iterating > 0 || !holes) return;
            items.RemoveAll(static b => b == null);
            holes = false;
        }
    }
}
