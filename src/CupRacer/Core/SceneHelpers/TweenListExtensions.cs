using CupRacer.Engine.Tweening;

namespace CupRacer.Core;

public static class TweenListExtensions
{
    /// <summary>
    /// Adds a tween to a list kept for stopping them all later, first dropping those already over
    /// (stopping them again would do nothing), so a list added to all race long stays short.
    /// </summary>
    public static void AddLive(this List<TweenHandle> list, Tween tween)
    {
        list.RemoveAll(static t => !t.IsActive);
        list.Add(tween.Handle);
    }
}
