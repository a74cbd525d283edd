namespace CupRacer.Engine.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/>, read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Interpolation<T> interpolate;
    T startValue, endValue, fromValue;
    bool hasFrom;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration, Interpolation<T> interpolate)
        : base(manager, duration, TweenManager.DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.interpolate = interpolate;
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

    private protected override void Startup() => startValue = hasFrom ? fromValue : getter();

    private protected override void ApplyCycle(int k, double from, double to, bool fire, bool includeFrom)
    {
        float progress = EasedProgress(k, to);
        // Each incremental cycle adds the whole change once more.
        if (LoopType == LoopType.Incremental) progress += k;
        setter(interpolate(startValue, endValue, progress));
    }

    private protected override void RewindContent() => setter(interpolate(startValue, endValue, EasedProgress(0, 0)));
}
