namespace CupRacer.Engine.Tweening;

/// <summary>
/// Runs the engine's tweens on the game clock, once per frame after the timed routines.
/// </summary>
/// <remarks>
/// A tween made during a frame before the tween update gets its first update in that frame with no
/// time passed (it starts and shows its start value); made during the tween update or later in the
/// frame, it gets its first update in the next frame. Either way a tween made in frame N reaches its
/// end in the first update whose frame time is at least its delay plus its duration after frame N.
/// Recyclable tweens that are over go back to pools here at the end of the tween update, and the
/// factories hand them out again, so tweens made at game events cost no garbage.
/// </remarks>
public sealed class TweenManager
{
    /// <summary>The ease a new tween has; sequences default to Linear.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    readonly List<Tween> running = new(32);
    readonly List<Tween> incoming = new(16);
    // Over and out of the lists; pooled at the end of the tween update, when no tween code runs.
    readonly List<Tween> retired = new(16);
    readonly Dictionary<Type, object> tweenerPools = new();
    readonly Stack<Sequence> sequencePool = new();
    int busyDepth;

    internal TweenManager(Engine engine) => Engine = engine;

    internal Engine Engine { get; }

    internal int CurrentFrame => Engine.Time.FrameCount;

    /// <summary>Live tweens not placed in a sequence, including those made this frame.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++) if (IsLiveRoot(running[i])) n++;
            for (int i = 0; i < incoming.Count; i++) if (IsLiveRoot(incoming[i])) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        if (busyDepth > 0) incoming.Add(tween);
        else running.Add(tween);
    }

    /// <summary>A tweener of <typeparamref name="T"/> waiting for reuse, or a new one.</summary>
    internal Tweener<T> RentTweener<T>() where T : struct
    {
        var pool = TweenerPool<T>();
        return pool.Count > 0 ? pool.Pop() : new Tweener<T>(this);
    }

    internal Sequence RentSequence() => sequencePool.Count > 0 ? sequencePool.Pop() : new Sequence(this);

    internal void ReturnTweener<T>(Tweener<T> tween) where T : struct => TweenerPool<T>().Push(tween);

    internal void ReturnSequence(Sequence sequence) => sequencePool.Push(sequence);

    Stack<Tweener<T>> TweenerPool<T>() where T : struct
    {
        if (!tweenerPools.TryGetValue(typeof(T), out var pool)) tweenerPools[typeof(T)] = pool = new Stack<Tweener<T>>();
        return (Stack<Tweener<T>>)pool;
    }

    internal void Update(float dt)
    {
        int frame = CurrentFrame;
        busyDepth++;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var t = running[i];
                if (!IsLiveRoot(t)) continue;
                if (t.IsTargetDestroyed) { t.Die(notify: false); continue; }
                if (t.IsPaused) continue;
                // Made earlier this frame: it starts now, but no time has passed for it yet.
                double step = t.CreatedFrame == frame ? 0.0 : dt;
                try { t.Advance(step); }
                catch (Exception e)
                {
                    // A getter or setter that throws would throw every frame; stop the tween.
                    Engine.ReportFault(t.Target as Behaviour, "tween update", e);
                    t.Die(notify: false);
                }
            }
        }
        finally { busyDepth--; }
        Compact();
        RecycleRetired();
    }

    /// <summary>Kills every live tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public void KillAll(bool complete = false)
    {
        busyDepth++;
        try
        {
            int runningCount = running.Count, incomingCount = incoming.Count;
            for (int i = 0; i < runningCount; i++) running[i].Kill(complete);
            for (int i = 0; i < incomingCount; i++) incoming[i].Kill(complete);
        }
        finally { busyDepth--; }
        Compact();
    }

    /// <summary>Kills the live tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        busyDepth++;
        try
        {
            int runningCount = running.Count, incomingCount = incoming.Count;
            for (int i = 0; i < runningCount; i++) killed += KillIfTargets(running[i], target, complete);
            for (int i = 0; i < incomingCount; i++) killed += KillIfTargets(incoming[i], target, complete);
        }
        finally { busyDepth--; }
        Compact();
        return killed;
    }

    static int KillIfTargets(Tween t, object target, bool complete)
    {
        if (!IsLiveRoot(t) || !ReferenceEquals(t.Target, target)) return 0;
        t.Kill(complete);
        return 1;
    }

    static bool IsLiveRoot(Tween t) => t.IsActive && !t.IsNested;

    /// <summary>Drops dead and nested tweens and lets in the ones made meanwhile; only outside a pass.</summary>
    void Compact()
    {
        if (busyDepth > 0) return;
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (IsLiveRoot(t)) running[w++] = t;
            else Retire(t);
        }
        running.RemoveRange(w, running.Count - w);
        for (int i = 0; i < incoming.Count; i++)
        {
            if (IsLiveRoot(incoming[i])) running.Add(incoming[i]);
            else Retire(incoming[i]);
        }
        incoming.Clear();
    }

    /// <summary>A dead root waits for reuse; a nested tween is its sequence's to give back.</summary>
    void Retire(Tween t)
    {
        if (t.IsRecyclable && !t.IsActive && !t.IsNested) retired.Add(t);
    }

    void RecycleRetired()
    {
        for (int i = 0; i < retired.Count; i++) retired[i].Recycle();
        retired.Clear();
    }
}
