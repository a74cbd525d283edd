namespace CupRacer.Engine.Routines;

/// <summary>A running step routine, owned by one behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator<Wait> Body { get; }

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

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => waiting.Count + endOfFrame.Count;

    public Routine? Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine on '{owner.Name}' ({owner.GetType().Name}) not started: its object is inactive or destroyed");
            return null;
        }
        var r = new Routine(owner, body);
        owner.OwnedRoutines.Add(r);
        Advance(r);
        return r;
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
            if (r.IsDone) continue;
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
            return;
        }
        r.Current = r.Body.Current;
        r.WaitFrame = engine.Time.FrameCount;
        r.ResumeAt = engine.FrameTimePrecise + r.Current.Duration;
        if (r.Current.Kind == WaitKind.EndOfFrame) endOfFrame.Add(r);
        else waiting.Add(r);
    }
}
