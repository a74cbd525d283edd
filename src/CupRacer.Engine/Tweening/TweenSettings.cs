namespace CupRacer.Engine.Tweening;

/// <summary>The fluent settings of a tween; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (and before reading the start value).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> cycles; -1 loops forever.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(count, type);
        return tween;
    }

    /// <summary>The object the tween animates: killed with <see cref="TweenManager.Kill(object, bool)"/>, silently gone with it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>
    /// Lets the engine reuse the tween's object for a later tween once this one is over (completed or
    /// killed), so making it costs no garbage. Keep only its <see cref="Tween.Handle"/> past its end:
    /// the object itself may by then be playing another tween. A recyclable sequence takes the tweens
    /// placed in it back too.
    /// </summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.SetRecyclableCore(recyclable);
        return tween;
    }

    /// <summary>Runs once, in the update where the last cycle ends (or on a completing kill).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>
    /// As <see cref="OnComplete{T}(T, Action)"/>, with the tween passed in: a static lambda that reads
    /// what it needs from the tween (its target) captures nothing. Runs after the callbacks without it.
    /// </summary>
    public static T OnComplete<T>(this T tween, Action<Tween> action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Runs after each update that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnUpdate(action);
        return tween;
    }

    /// <summary>Runs when the tween dies: after completing or on a kill; not when its target was destroyed.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(action);
        tween.AddOnKill(action);
        return tween;
    }
}
