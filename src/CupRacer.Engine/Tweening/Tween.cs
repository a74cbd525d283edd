namespace CupRacer.Engine.Tweening;

/// <summary>
/// A running value animation: the handle game code keeps to stop it. A tween waits out its delay,
/// reads its start value, then plays its cycles on the game clock; after the last cycle it runs
/// <c>OnComplete</c> and dies. A tween placed in a <see cref="Sequence"/> is driven by that sequence
/// and cannot be killed, completed or paused on its own.
/// </summary>
/// <remarks>
/// Configure with the fluent methods of <see cref="TweenSettings"/> (SetEase, SetDelay, SetLoops,
/// OnComplete, ...) right after creating the tween; delay and loops are fixed once it starts.
/// A tween marked with <c>SetRecyclable</c> goes back to its manager once it is over and its object
/// plays a later tween: from then on only a <see cref="TweenHandle"/> taken while it ran may refer
/// to it (it knows the tween is gone); the object itself is somebody else's.
/// </remarks>
public abstract partial class Tween
{
    /// <summary>Float frame times add up a hair short of round numbers; closer than this counts as there.</summary>
    internal const double TimeEpsilon = 1e-5;

    internal readonly TweenManager Manager;
    internal int CreatedFrame;
    internal Sequence? Parent;

    Ease ease;
    double duration;
    float delay;
    int loops;
    LoopType loopType;
    object? target;
    Action? onComplete, onUpdate, onKill;
    Action<Tween>? onCompleteOf;

    bool started, killed, paused, complete;
    bool busy, completeRequested;
    bool delayDone;
    double delayElapsed;

    // Where the tween stands: the cycle and the time within it.
    int loop;
    double position;
    bool applied;
    bool loopStartApplied;

    // Reuse: the object goes back to the manager once over; each time it does, handles to it go stale.
    bool recyclable, pooled;
    int version;

    private protected Tween(TweenManager manager) => Manager = manager;

    /// <summary>Makes every setting and state fresh and hands the tween to its manager, made now.</summary>
    private protected void Launch(double duration, Ease ease)
    {
        this.duration = System.Math.Max(0.0, duration);
        this.ease = ease;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        target = null;
        onComplete = onUpdate = onKill = null;
        onCompleteOf = null;
        Parent = null;
        started = killed = paused = complete = false;
        busy = completeRequested = false;
        delayDone = false;
        delayElapsed = 0;
        loop = 0;
        position = 0;
        applied = loopStartApplied = false;
        recyclable = pooled = false;
        CreatedFrame = Manager.CurrentFrame;
        Manager.Add(this);
    }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration => (float)duration;

    /// <summary>Length of all cycles, without the delay; infinity when it loops forever.</summary>
    public double FullDuration => loops < 0 ? double.PositiveInfinity : duration * loops;

    /// <summary>Seconds played since the start (after the delay), over all cycles.</summary>
    public double Elapsed => loop * duration + position;

    /// <summary>Cycles fully played.</summary>
    public int CompletedLoops => complete && !IsInfinite ? loops : loop;

    public Ease Ease => ease;
    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;

    /// <summary>The object this tween animates; when it is destroyed the tween dies silently.</summary>
    public object? Target => target;

    /// <summary>Not killed yet (a completed tween is killed).</summary>
    public bool IsActive => !killed;

    /// <summary>Alive, not paused and not at its end.</summary>
    public bool IsPlaying => !killed && !paused && !complete;

    /// <summary>All cycles played to the end.</summary>
    public bool IsComplete => complete;

    /// <summary>Past its delay and its start value read.</summary>
    public bool HasStarted => started;

    public bool IsPaused => paused;

    /// <summary>Placed in a sequence, which drives it.</summary>
    public bool IsNested => Parent != null;

    /// <summary>Goes back to its manager for reuse once it is over (see <c>SetRecyclable</c>).</summary>
    public bool IsRecyclable => recyclable;

    /// <summary>A reference to this tween that stays safe after it is over, even once its object plays another tween.</summary>
    public TweenHandle Handle => new(this, version);

    /// <summary>Counts the times the object went back for reuse; a handle holds the count it was taken at.</summary>
    internal int Version => version;

    bool IsInfinite => loops < 0;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback; without, it stays where it is and no completion or update callback runs.
    /// <c>OnKill</c> runs either way. Safe inside any tween callback; does nothing to a nested tween.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed || Parent != null) return;
        if (complete) Complete();
        else Die(notify: true);
    }

    /// <summary>
    /// Jumps to the end and runs the completion callback, then the tween dies. A tween that loops
    /// forever ends its current cycle. Called from the tween's own callback, the current update
    /// finishes first. Does nothing to a nested tween.
    /// </summary>
    public void Complete()
    {
        if (killed || Parent != null) return;
        if (busy) { completeRequested = true; return; }
        delayDone = true;
        if (IsInfinite)
        {
            MoveTo(loop, duration, fire: true);
            if (killed) return;
            FinishComplete(fire: true);
        }
        else MoveTo(loops - 1, duration, fire: true);
    }

    public void Pause()
    {
        if (Parent == null) paused = true;
    }

    public void Play()
    {
        if (Parent == null) paused = false;
    }

    // ---- settings (reached through the fluent extensions) ----

    internal void SetEaseCore(Ease value) => ease = value;

    internal void SetDelayCore(float seconds)
    {
        ThrowIfLocked(nameof(TweenSettings.SetDelay));
        delay = System.Math.Max(0f, seconds);
    }

    internal void SetLoopsCore(int count, LoopType type)
    {
        ThrowIfLocked(nameof(TweenSettings.SetLoops));
        loops = count < 0 ? -1 : System.Math.Max(1, count);
        loopType = type;
    }

    internal void SetTargetCore(object? value) => target = value;
    internal void SetRecyclableCore(bool value) => recyclable = value;
    internal void AddOnComplete(Action action) => onComplete += action;
    internal void AddOnComplete(Action<Tween> action) => onCompleteOf += action;
    internal void AddOnUpdate(Action action) => onUpdate += action;
    internal void AddOnKill(Action action) => onKill += action;

    /// <summary>Timing is part of a sequence's layout, so it cannot change once nested or started.</summary>
    private protected void ThrowIfLocked(string what)
    {
        if (started || Parent != null || delayElapsed > 0)
            throw new InvalidOperationException($"{what} must be called before the tween starts and before it is placed in a sequence");
    }

    private protected bool IsLocked => started || Parent != null || delayElapsed > 0;

    /// <summary>A sequence's length grows as steps are added.</summary>
    private protected void SetDuration(double seconds) => duration = System.Math.Max(0.0, seconds);

    /// <summary>Nesting folds the delay into the sequence's layout and refuses endless loops.</summary>
    internal float TakeDelayForNesting(Sequence parent)
    {
        float d = delay;
        delay = 0f;
        delayDone = true;
        if (loops < 0) loops = 1;
        Parent = parent;
        return d;
    }

    // ---- driving ----

    /// <summary>Advances a root tween by <paramref name="dt"/> seconds of game time.</summary>
    internal void Advance(double dt)
    {
        if (killed) return;
        if (!delayDone)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - TimeEpsilon) return;
            dt = System.Math.Max(0.0, delayElapsed - delay);
            delayDone = true;
        }
        int k = loop;
        double pos = position + dt;
        if (duration <= 0)
        {
            // A zero-length tween plays all its cycles at once; an endless one, one per update.
            if (IsInfinite) k++;
            else k = loops - 1;
            pos = 0;
        }
        else
        {
            while (pos >= duration - TimeEpsilon && (IsInfinite || k < loops - 1))
            {
                pos = System.Math.Max(0.0, pos - duration);
                k++;
            }
            if (!IsInfinite && k == loops - 1 && pos >= duration - TimeEpsilon) pos = duration;
        }
        MoveTo(k, pos, fire: true);
    }

    /// <summary>Puts a nested tween at <paramref name="elapsed"/> seconds into its cycles.</summary>
    internal void Seek(double elapsed, bool fire)
    {
        if (killed) return;
        int k;
        double pos;
        double full = FullDuration;
        if (elapsed >= full - TimeEpsilon) { k = loops - 1; pos = duration; }
        else
        {
            k = (int)System.Math.Floor(elapsed / duration);
            pos = elapsed - k * duration;
            if (pos >= duration - TimeEpsilon) { k++; pos = 0; }
            if (pos < 0) pos = 0;
        }
        MoveTo(k, pos, fire);
    }

    /// <summary>Moves to cycle <paramref name="k"/> at <paramref name="pos"/>, crossing cycle ends on the way.</summary>
    private protected void MoveTo(int k, double pos, bool fire)
    {
        if (killed) return;
        if (IsTargetDestroyed) { Die(notify: false); return; }
        if (applied && k == loop && pos == position) return;
        busy = true;
        try
        {
            if (!started)
            {
                started = true;
                Startup();
            }
            if (k > loop || (k == loop && pos >= position))
            {
                while (loop < k)
                {
                    ApplyCycle(loop, position, duration, fire, !loopStartApplied);
                    if (killed) return;
                    loop++;
                    position = 0;
                    loopStartApplied = false;
                    OnCycleEnded(forward: true);
                }
                ApplyCycle(loop, position, pos, fire, !loopStartApplied);
            }
            else
            {
                while (loop > k)
                {
                    ApplyCycle(loop, position, 0, fire, false);
                    if (killed) return;
                    loop--;
                    position = duration;
                    OnCycleEnded(forward: false);
                }
                ApplyCycle(loop, position, pos, fire, false);
            }
            if (killed) return;
            loopStartApplied = true;
            position = pos;
            applied = true;

            if (fire) Invoke(onUpdate, "tween OnUpdate");
            if (killed) return;
            bool atEnd = !IsInfinite && loop == loops - 1 && position >= duration;
            if (atEnd && !complete) FinishComplete(fire);
            else if (!atEnd) complete = false;
        }
        finally { busy = false; }

        if (completeRequested && !killed)
        {
            completeRequested = false;
            Complete();
        }
    }

    void FinishComplete(bool fire)
    {
        complete = true;
        if (fire)
        {
            Invoke(onComplete, "tween OnComplete");
            Invoke(onCompleteOf, "tween OnComplete");
        }
        if (!killed && Parent == null) Die(notify: true);
    }

    /// <summary>Back to the very start without callbacks, so an enclosing sequence can play it again.</summary>
    internal void Rewind()
    {
        if (!started || killed) return;
        loop = 0;
        position = 0;
        complete = false;
        applied = false;
        loopStartApplied = false;
        RewindContent();
    }

    /// <summary>Dies; with <paramref name="notify"/> runs OnKill (not when the target is gone).</summary>
    internal void Die(bool notify)
    {
        if (killed) return;
        killed = true;
        OnKilled();
        if (notify) Invoke(onKill, "tween OnKill");
    }

    internal bool IsTargetDestroyed => target is EngineObject { IsDestroyed: true };

    /// <summary>
    /// A dead tween goes back to its manager: its handles go stale and it lets go of its target and
    /// callbacks. Called for a recyclable root and for the steps of a recyclable sequence, only
    /// between tween updates, when no tween code (and so no callback of this one) is running.
    /// </summary>
    internal void Recycle()
    {
        if (pooled || !killed) return;
        pooled = true;
        version++;
        target = null;
        onComplete = onUpdate = onKill = null;
        onCompleteOf = null;
        Parent = null;
        ReleaseContent();
        ReturnToPool();
    }

    /// <summary>The eased progress of cycle <paramref name="k"/> at <paramref name="pos"/>, played backward on odd yoyo cycles.</summary>
    private protected float EasedProgress(int k, double pos)
    {
        double t = duration > 0 ? pos / duration : 1.0;
        if (IsReversedCycle(k)) t = 1.0 - t;
        return Easing.Evaluate(ease, (float)t);
    }

    private protected bool IsReversedCycle(int k) => loopType == LoopType.Yoyo && (k & 1) == 1;

    /// <summary>Reads the start values; runs once, when the tween first moves.</summary>
    private protected abstract void Startup();

    /// <summary>Shows cycle <paramref name="k"/> moving from <paramref name="from"/> to <paramref name="to"/> seconds into it.</summary>
    private protected abstract void ApplyCycle(int k, double from, double to, bool fire, bool includeFrom);

    /// <summary>Called after crossing a cycle end, forward (into the next cycle) or backward.</summary>
    private protected virtual void OnCycleEnded(bool forward) { }

    private protected abstract void RewindContent();

    private protected virtual void OnKilled() { }

    /// <summary>Drops what the tween animates, so a tween waiting for reuse keeps nothing alive.</summary>
    private protected abstract void ReleaseContent();

    private protected abstract void ReturnToPool();

    /// <summary>Runs a callback of game code; a throw is logged and the tween goes on.</summary>
    private protected void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Manager.Engine.ReportFault(target as Behaviour, what, e); }
    }

    private protected void Invoke(Action<Tween>? action, string what)
    {
        if (action == null) return;
        try { action(this); }
        catch (Exception e) { Manager.Engine.ReportFault(target as Behaviour, what, e); }
    }
}
