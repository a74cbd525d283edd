using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace CupRacer.Engine.Messaging;

/// <summary>
/// Named messages to the behaviours of one scene object. A handler is a method of that name with no
/// parameter or one; it is found once per behaviour type and message name and then called through
/// a compiled delegate.
/// </summary>
public static class MessageDispatcher
{
    delegate void Invoker(Behaviour target, object? argument);

    static readonly ConcurrentDictionary<(Type, string), Invoker?> s_handlers = new();
    [ThreadStatic] static List<Behaviour>? s_scratch;

    /// <summary>Calls the handler on every behaviour of <paramref name="target"/> that has one. Inactive objects get nothing.</summary>
    public static void Send(SceneObject target, string message, object? argument)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var engine = target.Engine;
        var list = s_scratch ??= new List<Behaviour>(8);
        int start = list.Count;
        target.GetComponents(list);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var b = list[i];
                if (b.IsDestroyed) continue;
                var invoke = s_handlers.GetOrAdd((b.GetType(), message), static key => Build(key.Item1, key.Item2));
                if (invoke == null) continue;
                try { invoke(b, argument); }
                catch (Exception e) when (engine != null)
                {
                    engine.ReportFault(b, message, e);
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
    }

    /// <summary>True when the behaviour type has a handler for the message.</summary>
    public static bool Handles(Type behaviourType, string message) =>
        s_handlers.GetOrAdd((behaviourType, message), static key => Build(key.Item1, key.Item2)) != null;

    static Invoker? Build(Type type, string name)
    {
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                method = m;
                break;
            }
        }
        if (method == null) return null;

        var target = Expression.Parameter(typeof(Behaviour), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var self = Expression.Convert(target, method.DeclaringType!);
        var ps = method.GetParameters();
        Expression call = ps.Length == 0
            ? Expression.Call(self, method)
            : Expression.Call(self, method, ConvertArgument(argument, ps[0].ParameterType));
        return Expression.Lambda<Invoker>(call, target, argument).Compile();
    }

    static Expression ConvertArgument(ParameterExpression argument, Type to)
    {
        if (!to.IsValueType) return Expression.TypeAs(argument, to);
        // A missing value-type argument becomes its default instead of failing.
        return Expression.Condition(
            Expression.TypeIs(argument, to),
            Expression.Unbox(argument, to),
            Expression.Default(to));
    }
}
