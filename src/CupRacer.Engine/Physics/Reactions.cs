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

    static void DeliverTrigger(Lifecycle lifecycle, ReactionPhase phase, SceneObject target, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = s_scratch ??= new List<Behaviour>(8);
        int start = list.Count;
        target.GetComponents(list);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsAwake || b.IsDestroyed) continue;
                switch (phase)
                {
                    case ReactionPhase.Enter: lifecycle.TriggerEnter(b, other); break;
                    case ReactionPhase.Stay: lifecycle.TriggerStay(b, other); break;
                    default: lifecycle.TriggerExit(b, other); break;
                }
            }
        }
        finally { list.RemoveRange(start, list.Count - start); }
    }

    static void DeliverCollision(Lifecycle lifecycle, ReactionPhase phase, SceneObject target, Collision collision)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = s_scratch ??= new List<Behaviour>(8);
        int start = list.Count;
        target.GetComponents(list);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsAwake || b.IsDestroyed) continue;
                switch (phase)
                {
                    case ReactionPhase.Enter: lifecycle.CollisionEnter(b, collision); break;
                    case ReactionPhase.Stay: lifecycle.CollisionStay(b, collision); break;
                    default: lifecycle.CollisionExit(b, collision); break;
                }
            }
        }
        finally { list.RemoveRange(start, list.Count - start); }
    }
}
