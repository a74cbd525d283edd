using System.Reflection;

namespace CupRacer.Engine.Resources.Templates;

/// <summary>
/// Finds component classes by the names templates use: the short class name, or the full name when a
/// short one is shared. Assemblies are scanned when a name is not yet known, so a game assembly loaded
/// after the engine is found as well; what was found is kept for every later template.
/// </summary>
internal static class ComponentTypes
{
    static readonly Lock s_gate = new();
    static readonly HashSet<Assembly> s_scanned = new();
    static readonly HashSet<Type> s_added = new();
    static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already resolved, read without the lock: a level bot builds a level on every core at once,
    /// and each of its components would otherwise queue here. Cleared when a scan finds new types.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> s_resolved = new(StringComparer.Ordinal);

    /// <summary>The component type named <paramref name="name"/>; throws <see cref="JsonValueException"/> when unknown or ambiguous.</summary>
    public static Type Resolve(string name)
    {
        if (s_resolved.TryGetValue(name, out var known)) return known;
        lock (s_gate)
        {
            if (TryFind(name, out var type, out var problem) || (ScanNewAssemblies() && TryFind(name, out type, out problem)))
            {
                s_resolved[name] = type;
                return type;
            }
            throw new JsonValueException(problem ?? $"no component type named '{name}' in the loaded assemblies");
        }
    }

    static bool TryFind(string name, out Type type, out string? problem)
    {
        problem = null;
        type = null!;
        if (s_byFullName.TryGetValue(name, out var full))
        {
            type = full;
            return true;
        }
        if (!s_byShortName.TryGetValue(name, out var list)) return false;
        if (list.Count == 1)
        {
            type = list[0];
            return true;
        }
        var names = new List<string>(list.Count);
        foreach (var t in list) names.Add(t.FullName!);
        names.Sort(StringComparer.Ordinal);
        problem = $"component type name '{name}' is ambiguous; use one of the full names {string.Join(", ", names)}";
        return false;
    }

    static bool ScanNewAssemblies()
    {
        bool any = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // A dynamic assembly gains types after it is loaded, so it is looked at again each time.
            if (!s_scanned.Add(assembly) && !assembly.IsDynamic) continue;
            foreach (var t in TypesOf(assembly))
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || t == typeof(Transform) || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!s_added.Add(t)) continue;
                if (!any) s_resolved.Clear();
                any = true;
                if (!s_byShortName.TryGetValue(t.Name, out var list)) s_byShortName[t.Name] = list = new List<Type>(1);
                list.Add(t);
                if (t.FullName != null) s_byFullName[t.FullName] = t;
            }
        }
        return any;
    }

    static Type?[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
        catch (NotSupportedException) { return []; }
    }
}
