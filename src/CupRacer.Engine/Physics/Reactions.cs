/*
 * Routes one trigger or contact event to the behaviours that should react. Trigger and Collision
 * choose the target objects, the collider's own first and then its body's, and both end in
 * Deliver, which gathers a target's behaviours and passes each to the Lifecycle call for the
 * phase. Deliveries on one thread share a scratch list, each working only on the tail it appended.
 */
namespace CupRacer.Engine.Physics;

internal enum ReactionPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// Delivers trigger and contact reactions to the behaviours of a collider's object and, if different,
/// of its rigid body's object. Disabled behaviours receive them too (so a reaction can enable one);
/// inactive or destroyed objects do not.
/// </summary>
internal static class Reactions
{
    /// <summary>
    /// Starts null on each thread, so Deliver creates it on first use; a field initializer would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic] static List<Behaviour>? s_scratch;

    public static void Trigger(Lifecycle lifecycle, ReactionPhase phase, Collider receiver, Collider other)
    {
        var own = receiver.SceneObject;
        DeliverTrigger(lifecycle, phase, own, other);
        var body = receiver.Owner;
        if (body != null && body.SceneObject != own) DeliverTrigger(lifecycle, phase, body.SceneObject, other);
    }

    public static void Collision(Lifecycle lifecycle, ReactionPhase phase, Collider receiver, Collision collision)
    {
        var own = receiver.SceneObject;
        DeliverCollision(lifecycle, phase, own, collision);
        var body = receiver.Owner;
        if (body != null && body.SceneObject != own) DeliverCollision(lifecycle, phase, body.SceneObject, collision);
    }

    /// <summary>
    /// The lambda captures nothing and gets its inputs as arguments, so one cached delegate serves
    /// each call.
    /// </summary>
    static void DeliverTrigger(Lifecycle lifecycle, ReactionPhase phase, SceneObject target, Collider other) =>
        Deliver(lifecycle, phase, target, other, static (l, p, b, o) =>
        {
            switch (p)
            {
                case ReactionPhase.Enter: l.TriggerEnter(b, o); break;
                case ReactionPhase.Stay: l.TriggerStay(b, o); break;
                default: l.TriggerExit(b, o); break;
            }
        });

    static void DeliverCollision(Lifecycle lifecycle, ReactionPhase phase, SceneObject target, Collision collision) =>
        Deliver(lifecycle, phase, target, collision, static (l, p, b, c) =>
        {
            switch (p)
            {
                case ReactionPhase.Enter: l.CollisionEnter(b, c); break;
                case ReactionPhase.Stay: l.CollisionStay(b, c); break;
                default: l.CollisionExit(b, c); break;
            }
        });

    /// <summary>Calls <paramref name="react"/> for every awake behaviour of an active target; allocation-free.</summary>
    static void Deliver<T>(Lifecycle lifecycle, ReactionPhase phase, SceneObject target, T argument, Action<Lifecycle, ReactionPhase, Behaviour, T> react)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = s_scratch ??= new List<Behaviour>(8);
        // A reaction may cause a nested delivery: with 3 entries in use, the inner one starts at 3
        // and leaves 0 to 2 alone.
        int start = list.Count;
        target.GetComponents(list);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var b = list[i];
                // Tested just before the call, as an earlier reaction in this loop may have
                // destroyed the behaviour.
                if (!b.IsAwake || b.IsDestroyed) continue;
                react(lifecycle, phase, b, argument);
            }
        }
        finally { list.RemoveRange(start, list.Count - start); }
    }
}
