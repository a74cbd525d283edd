namespace CupRacer.Engine.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/>, read and written through a getter and a setter.</summary>
/// <remarks>
/// The getter and setter are either closures or static delegates over a state object (the node or UI
/// component animated), which lets the engine's own tweens be made without any closure.
/// </remarks>
public sealed class Tweener<T> : Tween where T : struct
{
    Func<T>? getter;
    Action<T>? setter;
    Func<object, T>? getterOf;
    Action<object, T>? setterOf;
    object? state;
    Interpolation<T> interpolate = null!;
    T startValue, endValue, fromValue;
    bool hasFrom;

    internal Tweener(TweenManager manager) : base(manager) { }

    /// <summary>A tween reading and writing through closures.</summary>
    internal static Tweener<T> Make(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration, Interpolation<T> interpolate)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = manager.RentTweener<T>();
        tween.getter = getter;
        tween.setter = setter;
        tween.Start(endValue, duration, interpolate);
        return tween;
    }

    /// <summary>A tween reading and writing <paramref name="state"/> through delegates that capture nothing.</summary>
    internal static Tweener<T> Make(TweenManager manager, object state, Func<object, T> getter, Action<object, T> setter, T endValue, float duration, Interpolation<T> interpolate)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = manager.RentTweener<T>();
        tween.state = state;
        tween.getterOf = getter;
        tween.setterOf = setter;
        tween.Start(endValue, duration, interpolate);
        return tween;
    }

    void Start(T end, float duration, Interpolation<T> interpolation)
    {
        endValue = end;
        interpolate = interpolation;
        startValue = fromValue = default;
        hasFrom = false;
        Launch(duration, TweenManager.DefaultEase);
    }

    /// <summary>The value the tween started from (known once it has started).</summary>
    public T StartValue => startValue;

    public T EndValue => endValue;

    /// <summary>Starts from <paramref name="value"/> instead of reading the current value when the tween starts.</summary>
    public Tweener<T> From(T value)
    {
        ThrowIfLocked(nameof(From));
        fromValue = value;
        hasFrom = true;
        return this;
    }

    T Read() => getter != null ? getter() : getterOf!(state!);

    void Write(T value)
    {
        if (setter != null) setter(value);
        else setterOf!(state!, value);
    }

    private protected override void Startup() => startValue = hasFrom ? fromValue : Read();

    private protected override void ApplyCycle(int k, double from, double to, bool fire, bool includeFrom)
    {
        float progress = EasedProgress(k, to);
        // Each incremental cycle adds the whole change once more.
        if (LoopType == LoopType.Incremental) progress += k;
        Write(interpolate(startValue, endValue, progress));
    }

    private protected override void RewindContent() => Write(interpolate(startValue, endValue, EasedProgress(0, 0)));

    private protected override void ReleaseContent()
    {
        getter = null;
        setter = null;
        getterOf = null;
        setterOf = null;
        state = null;
    }

    private protected override void ReturnToPool() => Manager.ReturnTweener(this);
}
