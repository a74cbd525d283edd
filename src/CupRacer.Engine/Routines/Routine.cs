namespace CupRacer.Engine.Routines;

/// <summary>A running step routine, owned by one behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; private set; }

    internal IEnumerator<Wait> Body { get; }

    /// <summary>A delay's routine: never handed out, so the scheduler takes it back once it is over.</summary>
    internal DelayBody? Delay => Body as DelayBody;

    /// <summary>Makes a finished delay routine ready to run again for <paramref name="owner"/>.</summary>
    internal void Rearm(Behaviour owner, float seconds, Action action)
    {
        Owner = owner;
        IsDone = false;
        WaitFrame = 0;
        ResumeAt = 0;
        Current = default;
        ((DelayBody)Body).Arm(seconds, action);
    }

    internal Wait Current;
    internal int WaitFrame;
    internal double ResumeAt;

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Body.Dispose();
    }

    internal void Finish() => IsDone = true;
}

/// <summary>Resumes routines in the routine phase of the frame, and at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly List<Routine> waiting = new();
    readonly List<Routine> endOfFrame = new();
    readonly List<Routine> batch = new();
    readonly Stack<Routine> freeDelays = new();

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => waiting.Count + endOfFrame.Count;

    public Routine? Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (!CanStart(owner)) return null;
        var r = new Routine(owner, body);
        owner.OwnedRoutines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts a routine that waits <paramref name="seconds"/> and then calls <paramref name="action"/>
    /// once. No handle is handed out, so its routine is taken back and used again once it is over.
    /// </summary>
    public void StartDelay(Behaviour owner, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!CanStart(owner)) return;
        Routine r;
        if (freeDelays.Count > 0)
        {
            r = freeDelays.Pop();
            r.Rearm(owner, seconds, action);
        }
        else
        {
            var body = new DelayBody();
            body.Arm(seconds, action);
            r = new Routine(owner, body);
        }
        owner.OwnedRoutines.Add(r);
        Advance(r);
    }

    bool CanStart(Behaviour owner)
    {
        if (!owner.IsDestroyed && owner.SceneObject.ActiveInHierarchy) return true;
        engine.Log.Warning($"Routine on '{owner.Name}' ({owner.GetType().Name}) not started: its object is inactive or destroyed");
        return false;
    }

    /// <summary>A delay routine that is over and out of every list goes back for the next delay.</summary>
    void Recycle(Routine r)
    {
        if (r.Delay == null) return;
        r.Delay.Release();
        freeDelays.Push(r);
    }

    /// <summary>Resumes routines whose wait (next frame or seconds) is over.</summary>
    public void RunFrame()
    {
        batch.Clear();
        batch.AddRange(waiting);
        waiting.Clear();
        int frame = engine.Time.FrameCount;
        double now = engine.FrameTimePrecise;
        foreach (var r in batch)
        {
            if (r.IsDone)
            {
                // Stopped while it waited: its owner let go of it already.
                Recycle(r);
                continue;
            }
            bool due = frame > r.WaitFrame && (r.Current.Kind != WaitKind.Seconds || now >= r.ResumeAt);
            if (due) Advance(r);
            else waiting.Add(r);
        }
        batch.Clear();
    }

    public void RunEndOfFrame()
    {
        batch.Clear();
        batch.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var r in batch)
            if (!r.IsDone) Advance(r);
        batch.Clear();
    }

    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            engine.ReportFault(r.Owner, "routine", e);
            more = false;
        }
        if (!more || r.IsDone)
        {
            r.Finish();
            r.Owner.OwnedRoutines.Remove(r);
            // A routine being advanced sits in no waiting list, so nothing else can give it back.
            Recycle(r);
            return;
        }
        r.Current = r.Body.Current;
        r.WaitFrame = engine.Time.FrameCount;
        r.ResumeAt = engine.FrameTimePrecise + r.Current.Duration;
        if (r.Current.Kind == WaitKind.EndOfFrame) endOfFrame.Add(r);
        else waiting.Add(r);
    }
}

/// <summary>The body of a delay: one wait of some seconds, then one call. Reused by the scheduler.</summary>
internal sealed class DelayBody : IEnumerator<Wait>
{
    float seconds;
    Action? action;
    int step;

    public void Arm(float seconds, Action action)
    {
        this.seconds = seconds;
        this.action = action;
        step = 0;
    }

    /// <summary>Lets go of the callback, so a parked routine keeps nothing of its last owner alive.</summary>
    public void Release()
    {
        action = null;
        step = 2;
    }

    public Wait Current => Wait.Seconds(seconds);

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                return true;
            case 1:
                step = 2;
                var call = action!;
                action = null;
                call();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => step = 2;
}
