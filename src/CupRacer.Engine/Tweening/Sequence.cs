namespace CupRacer.Engine.Tweening;

/// <summary>
/// A timeline of tweens, pauses and callbacks played as one tween. Steps are laid out while the
/// sequence is built; it starts on its first update and from then on its layout is fixed. The tweens
/// placed in it are driven by it: each reads its start value when the timeline first reaches it.
/// </summary>
/// <remarks>
/// The sequence's own ease maps its timeline (default Linear). Restart loops rewind the steps and
/// play them again, running their callbacks again; Yoyo plays the timeline backward on odd cycles;
/// Incremental behaves as Restart for a sequence. A recyclable sequence takes every tween placed in
/// it back with it.
/// </remarks>
public sealed class Sequence : Tween
{
    struct Step
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public double End;
    }

    readonly List<Step> steps = new();
    double length;
    double lastInsertAt;

    internal Sequence(TweenManager manager) : base(manager) { }

    internal static Sequence Make(TweenManager manager)
    {
        var sequence = manager.RentSequence();
        sequence.length = 0;
        sequence.lastInsertAt = 0;
        sequence.Launch(0, Ease.Linear);
        return sequence;
    }

    /// <summary>Adds <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween) => InsertTween(length, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween added last, so they play together.</summary>
    public Sequence Join(Tween tween) => InsertTween(lastInsertAt, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween) => InsertTween(System.Math.Max(0f, atTime), tween);

    /// <summary>Adds a pause after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfLayoutFixed();
        Grow(length + System.Math.Max(0f, seconds));
        return this;
    }

    /// <summary>Adds a pause before everything placed so far, moving it all later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ThrowIfLayoutFixed();
        double shift = System.Math.Max(0f, seconds);
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            s.Start += shift;
            s.End += shift;
            steps[i] = s;
        }
        lastInsertAt += shift;
        Grow(length + shift);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches the end of everything placed so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallbackAt(length, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atTime"/> seconds.</summary>
    public Sequence InsertCallback(float atTime, Action callback) => InsertCallbackAt(System.Math.Max(0f, atTime), callback);

    Sequence InsertTween(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfLayoutFixed();
        if (!ReferenceEquals(tween.Manager, Manager))
            throw new ArgumentException("The tween belongs to another engine", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("A killed tween cannot be placed in a sequence", nameof(tween));
        if (tween.IsNested) throw new ArgumentException("The tween is already placed in a sequence", nameof(tween));
        if (tween.HasStarted) throw new ArgumentException("A tween that has started cannot be placed in a sequence", nameof(tween));
        for (Tween? s = this; s != null; s = s.Parent)
            if (ReferenceEquals(s, tween)) throw new ArgumentException("A sequence cannot contain itself", nameof(tween));

        double start = at + tween.TakeDelayForNesting(this);
        double end = start + tween.FullDuration;
        AddStep(new Step { Tween = tween, Start = start, End = end });
        lastInsertAt = start;
        Grow(System.Math.Max(length, end));
        return this;
    }

    Sequence InsertCallbackAt(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfLayoutFixed();
        AddStep(new Step { Callback = callback, Start = at, End = at });
        Grow(System.Math.Max(length, at));
        return this;
    }

    /// <summary>Keeps steps ordered by start time, ties in the order they were added.</summary>
    void AddStep(Step step)
    {
        int i = steps.Count;
        while (i > 0 && steps[i - 1].Start > step.Start) i--;
        steps.Insert(i, step);
    }

    void Grow(double newLength)
    {
        length = newLength;
        SetDuration(length);
    }

    void ThrowIfLayoutFixed()
    {
        if (!IsActive || IsLocked)
            throw new InvalidOperationException("Steps must be added before the sequence starts, is placed in another sequence, or is killed");
    }

    private protected override void Startup() { }

    private protected override void ApplyCycle(int k, double from, double to, bool fire, bool includeFrom)
    {
        double a = TimelineAt(k, from), b = TimelineAt(k, to);
        if (b >= a) PlayForward(a, b, fire, includeFrom);
        else PlayBackward(a, b, fire);
    }

    /// <summary>The timeline time shown at <paramref name="pos"/> seconds into cycle <paramref name="k"/>.</summary>
    double TimelineAt(int k, double pos)
    {
        bool reversed = IsReversedCycle(k);
        if (Ease == Ease.Linear)
        {
            // Exact, so steps and callbacks placed at the very end are reached.
            if (pos >= length) return reversed ? 0 : length;
            return reversed ? length - pos : pos;
        }
        return length * EasedProgress(k, pos);
    }

    void PlayForward(double a, double b, bool fire, bool includeFrom)
    {
        // Callbacks use half-open windows, so one placed on a frame boundary runs exactly once.
        double lo = includeFrom ? a - TimeEpsilon : a + TimeEpsilon, hi = b + TimeEpsilon;
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            if (s.Start > hi) break;
            if (s.Tween is { } t)
            {
                if (s.End < a - TimeEpsilon || !t.IsActive) continue;
                t.Seek(System.Math.Clamp(b - s.Start, 0, s.End - s.Start), fire);
            }
            else if (fire && (includeFrom ? s.Start >= lo : s.Start > lo) && s.Start <= hi)
                Invoke(s.Callback, "sequence callback");
            if (!IsActive) return;
        }
    }

    void PlayBackward(double a, double b, bool fire)
    {
        double lo = b - TimeEpsilon, hi = a - TimeEpsilon;
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            var s = steps[i];
            if (s.End < lo) continue;
            if (s.Tween is { } t)
            {
                if (s.Start > a + TimeEpsilon || !t.IsActive || !t.HasStarted) continue;
                t.Seek(System.Math.Clamp(b - s.Start, 0, s.End - s.Start), fire);
            }
            else if (fire && s.Start >= lo && s.Start < hi)
                Invoke(s.Callback, "sequence callback");
            if (!IsActive) return;
        }
    }

    private protected override void OnCycleEnded(bool forward)
    {
        if (LoopType == LoopType.Yoyo) return;
        if (forward) RewindContent();
        else PlayForward(0, length, fire: false, includeFrom: true);
    }

    private protected override void RewindContent()
    {
        // Latest first, so where steps overlap the earliest one's start value is what remains.
        for (int i = steps.Count - 1; i >= 0; i--)
            steps[i].Tween?.Rewind();
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < steps.Count; i++)
            steps[i].Tween?.Die(notify: false);
    }

    private protected override void ReleaseContent()
    {
        for (int i = 0; i < steps.Count; i++)
            steps[i].Tween?.Recycle();
        steps.Clear();
    }

    private protected override void ReturnToPool() => Manager.ReturnSequence(this);
}
