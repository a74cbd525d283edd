namespace CupRacer.Engine.Tweening;

/// <summary>
/// A reference to a tween that is safe to keep after the tween is over: once it is, the handle is
/// inactive and stopping it does nothing, even when the tween's object was recycled and now plays
/// another tween. The default handle refers to no tween.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? tween;
    readonly int version;

    internal TweenHandle(Tween tween, int version)
    {
        this.tween = tween;
        this.version = version;
    }

    /// <summary>The tween is still the one this handle was taken from and not killed yet.</summary>
    public bool IsActive => tween != null && tween.Version == version && tween.IsActive;

    /// <summary>Kills the tween (see <see cref="Tween.Kill"/>); nothing once it is over.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) tween!.Kill(complete);
    }

    /// <summary>Completes the tween (see <see cref="Tween.Complete"/>); nothing once it is over.</summary>
    public void Complete()
    {
        if (IsActive) tween!.Complete();
    }
}
