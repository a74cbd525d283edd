namespace CupRacer.Engine.Input;

/// <summary>
/// Global finger events of one engine. Every pointer the UI did not claim is a finger: the left
/// mouse button and each touch point. In the input phase of a frame, in the order the samples came:
/// <see cref="OnFingerDown"/> when a finger touches, <see cref="OnFingerUp"/> when it leaves; then
/// <see cref="OnFingerUpdate"/> once for every finger still held, moving or not.
/// </summary>
/// <remarks>
/// A throwing handler is logged and the other handlers still run. Subscribing and unsubscribing
/// allocate; delivering does not. A handler added or removed while an event is being raised takes
/// effect from the next raise.
/// </remarks>
public sealed class TouchInput : IPointerListener
{
    const int ExpectedFingers = 10;

    readonly Engine engine;
    readonly List<Finger> fingers = new(ExpectedFingers);
    readonly Stack<Finger> pool = new(ExpectedFingers);
    readonly FingerHandlers down = new("OnFingerDown"), up = new("OnFingerUp"), update = new("OnFingerUpdate");

    internal TouchInput(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < ExpectedFingers; i++) pool.Push(new Finger());
        engine.Input.AddListener(this);
    }

    /// <summary>A finger that is held at most this long (seconds) and moves little counts as a tap.</summary>
    public float TapThreshold { get; set; } = 0.2f;

    /// <summary>A finger that moved further than this (screen pixels) between down and up is no tap.</summary>
    public float TapMaxMovement { get; set; } = 20f;

    /// <summary>The fingers held now, plus those that went up in this frame.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    public event Action<Finger> OnFingerDown
    {
        add => down.Add(value);
        remove => down.Remove(value);
    }

    public event Action<Finger> OnFingerUp
    {
        add => up.Add(value);
        remove => up.Remove(value);
    }

    public event Action<Finger> OnFingerUpdate
    {
        add => update.Add(value);
        remove => update.Remove(value);
    }

    void IPointerListener.OnPointerFrameBegin()
    {
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.Set) f.NextFrame();
            else
            {
                fingers.RemoveAt(i);
                pool.Push(f);
            }
        }
    }

    void IPointerListener.OnPointer(in PointerSample sample)
    {
        float now = engine.Time.FrameTime;
        var f = Held(sample.Id);
        switch (sample.Phase)
        {
            case PointerPhase.Began:
                // A begin without an end for the same id: the backend lost the end, so close the old finger first.
                if (f != null) Release(f, sample, canceled: true, now);
                f = pool.Count > 0 ? pool.Pop() : new Finger();
                f.Begin(sample.Id, sample.ScreenPosition, now);
                fingers.Add(f);
                down.Raise(engine, f);
                break;
            case PointerPhase.Moved:
            case PointerPhase.Stationary:
                f?.MoveTo(sample.ScreenPosition);
                break;
            case PointerPhase.Ended:
            case PointerPhase.Canceled:
                if (f != null) Release(f, sample, sample.Phase == PointerPhase.Canceled, now);
                break;
        }
    }

    void IPointerListener.OnPointerFrameEnd()
    {
        float now = engine.Time.FrameTime;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (!f.Set) continue;
            f.UpdateAge(now, TapThreshold);
            update.Raise(engine, f);
        }
    }

    void Release(Finger f, in PointerSample sample, bool canceled, float now)
    {
        f.End(sample.ScreenPosition, canceled, now, TapThreshold, TapMaxMovement);
        up.Raise(engine, f);
    }

    Finger? Held(int id)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Set && fingers[i].Index == id) return fingers[i];
        return null;
    }

    /// <summary>
    /// The handlers of one event as an array that is replaced, never changed, so raising walks a
    /// stable snapshot without copying and each handler can be guarded on its own.
    /// </summary>
    sealed class FingerHandlers(string name)
    {
        Action<Finger>[] handlers = [];

        public void Add(Action<Finger>? handler)
        {
            if (handler == null) return;
            var old = handlers;
            var added = handler.GetInvocationList();
            var next = new Action<Finger>[old.Length + added.Length];
            old.CopyTo(next, 0);
            for (int i = 0; i < added.Length; i++) next[old.Length + i] = (Action<Finger>)added[i];
            handlers = next;
        }

        /// <summary>Removes the last subscription equal to <paramref name="handler"/>, as removing from a delegate does.</summary>
        public void Remove(Action<Finger>? handler)
        {
            if (handler == null) return;
            foreach (var part in handler.GetInvocationList())
            {
                int at = Array.LastIndexOf(handlers, (Action<Finger>)part);
                if (at < 0) continue;
                var next = new Action<Finger>[handlers.Length - 1];
                Array.Copy(handlers, 0, next, 0, at);
                Array.Copy(handlers, at + 1, next, at, handlers.Length - at - 1);
                handlers = next;
            }
        }

        public void Raise(Engine engine, Finger finger)
        {
            var snapshot = handlers;
            for (int i = 0; i < snapshot.Length; i++)
            {
                try { snapshot[i](finger); }
                catch (Exception e) { engine.ReportFault(snapshot[i].Target as Behaviour, name, e); }
            }
        }
    }
}
