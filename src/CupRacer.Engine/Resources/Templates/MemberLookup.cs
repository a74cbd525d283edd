using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Collections.Concurrent;
using System.Reflection;

namespace CupRacer.Engine.Resources.Templates;

/// <summary>A field or property a template key sets, with the range its values must keep ([Range] on the member).</summary>
internal sealed class TemplateMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;
    readonly RangeAttribute? range;

    public TemplateMember(FieldInfo field)
    {
        this.field = field;
        Type = field.FieldType;
        Name = field.Name;
        range = field.GetCustomAttribute<RangeAttribute>();
    }

    public TemplateMember(PropertyInfo property)
    {
        this.property = property;
        Type = property.PropertyType;
        Name = property.Name;
        range = property.GetCustomAttribute<RangeAttribute>();
    }

    public Type Type { get; }

    public string Name { get; }

    public void Set(object target, object? value)
    {
        if (range != null && value != null && !range.IsValid(value))
            throw new JsonValueException($"{Name} must be {Describe(range)}, got {Convert.ToString(value, CultureInfo.InvariantCulture)}");
        try
        {
            if (field != null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new JsonValueException($"setting {Name} failed: {e.InnerException.Message}", inner: e.InnerException);
        }
    }

    static string Describe(RangeAttribute r)
    {
        var min = Convert.ToString(r.Minimum, CultureInfo.InvariantCulture);
        var max = Convert.ToString(r.Maximum, CultureInfo.InvariantCulture);
        var low = r.MinimumIsExclusive ? $"above {min}" : $"{min} or more";
        if (r.Maximum is double d && d == double.MaxValue) return low;
        return $"{low} and {(r.MaximumIsExclusive ? "below " + max : max + " or less")}";
    }
}

/// <summary>
/// Which member a key sets: a stored field (public, or marked [SerializeField], base classes included)
/// by its exact name, then ignoring case, then a public settable property. Properties of the engine's
/// object bases (Name, HideFlags) are not offered: a component key must not rename its scene object.
/// </summary>
internal static class MemberLookup
{
    static readonly ConcurrentDictionary<(Type, string), TemplateMember?> s_cache = new();

    /// <summary>The member <paramref name="key"/> sets on <paramref name="type"/>; throws <see cref="JsonValueException"/> when none or several fit.</summary>
    public static TemplateMember Find(Type type, string key) =>
        s_cache.GetOrAdd((type, key), static k => Lookup(k.Item1, k.Item2))
        ?? throw new JsonValueException($"{type.Name} has no stored field or settable property '{key}'");

    static TemplateMember? Lookup(Type type, string key)
    {
        var fields = ObjectCloner.StoredFields(type);
        foreach (var f in fields)
            if (f.Name == key) return new TemplateMember(f);
        FieldInfo? loose = null;
        foreach (var f in fields)
        {
            if (!string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase)) continue;
            if (loose != null && loose.Name != f.Name)
                throw new JsonValueException($"'{key}' matches the fields {loose.Name} and {f.Name} of {type.Name}; use the exact name");
            loose ??= f;
        }
        if (loose != null) return new TemplateMember(loose);

        PropertyInfo? exact = null, caseless = null;
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true }) continue;
            if (p.DeclaringType == typeof(EngineObject) || p.DeclaringType == typeof(Component)) continue;
            if (p.Name == key) exact = p;
            else if (string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)) caseless ??= p;
        }
        var prop = exact ?? caseless;
        return prop == null ? null : new TemplateMember(prop);
    }
}
