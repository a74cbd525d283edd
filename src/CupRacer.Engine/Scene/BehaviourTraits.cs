/*
 * Of answers from a static cache keyed by type, and only a type not yet cached pays for the
 * reflection that fills the three flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CupRacer.Engine;

/// <summary>Which reactions a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    static readonly ConcurrentDictionary<Type, BehaviourTraits> s_cache = new();

    public readonly bool FixedUpdate, Update, LateUpdate;

    BehaviourTraits(Type t)
    {
        FixedUpdate = Overrides(t, "FixedUpdate");
        Update = Overrides(t, "Update");
        LateUpdate = Overrides(t, "LateUpdate");
    }

    public static BehaviourTraits Of(Type t) => s_cache.GetOrAdd(t, static t => new BehaviourTraits(t));

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate class counts too, but a method that hides the
        // reaction with "new" does not, because its base definition is itself.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
