/*
 * Converts template JSON into objects that reflection can store in a member. Read picks the
 * converter by the wanted type and is called again from ArrayValue, ListValue and Fill for
 * elements and members. Assets and sprites are loaded at once through the store, while a ref only
 * adds a PendingRef with a callback, since its node may not exist yet. Site must therefore be set
 * before a value is read. A bad value is thrown as JsonValueException, and the nesting levels add
 * their key or index to it with Under on the way out.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Resources.Templates;

/// <summary>A {"ref": path} waiting for the whole tree: it is set once every node exists.</summary>
internal sealed record PendingRef(string Path, Type Type, Action<object?> Assign, string NodePath, string? Component, string Field);

/// <summary>
/// Turns a template's JSON value into a value of a member's type: numbers, bools, strings, enums (by
/// name, "A, B" for flags, or a number), vectors and Euler rotations as arrays, colours, bounds,
/// arrays and lists, [Serializable] classes and structs as objects, and the three reference forms
/// {"ref": "child/path"}, {"asset": "Materials/x"} and {"sprite": "sheet/name"}.
/// </summary>
internal sealed class ValueReader
{
    readonly ResourceStore store;
    readonly List<PendingRef> pending;

    public ValueReader(ResourceStore store, List<PendingRef> pending)
    {
        this.store = store;
        this.pending = pending;
    }

    /// <summary>Where refs met now are reported: the node, component and field being read.</summary>
    public (string NodePath, string? Component, string Field) Site { get; set; }

    /// <summary>
    /// Reads <paramref name="e"/> as a <paramref name="type"/>. A ref is given null for now and later
    /// handed to <paramref name="assignLater"/>; where that is null (inside a struct, which is copied
    /// by value) a ref is refused.
    /// </summary>
    public object? Read(JsonElement e, Type type, Action<object?>? assignLater)
    {
        // A nullable type is read as the type it wraps, so for int? the number 5 takes the int
        // branch and null gives null.
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return null;
            throw new JsonValueException($"null is not a {type.Name}");
        }
        type = underlying ?? type;

        if (e.ValueKind == JsonValueKind.Object)
        {
            // The reference forms are tried before the type, so an object that matches one is not
            // read as a [Serializable] class, even if the class has a member of that name.
            if (JsonValues.TryGetSingleKey(e, "ref", out var refPath)) return Ref(JsonValues.String(refPath), type, assignLater);
            if (JsonValues.TryGetSingleKey(e, "asset", out var assetPath)) return Asset(JsonValues.String(assetPath), type);
            if (JsonValues.TryGetSingleKey(e, "sprite", out var spritePath)) return SpriteValue(JsonValues.String(spritePath), type);
        }

        if (type == typeof(string)) return JsonValues.String(e);
        if (type == typeof(bool)) return JsonValues.Bool(e);
        if (type == typeof(float)) return JsonValues.Float(e);
        // A literal such as 1e999 parses to infinity without an error, so the finite test is what
        // refuses it.
        if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw JsonValues.Wrong("a finite number", e);
        if (type == typeof(int)) return JsonValues.Int(e);
        if (type.IsEnum) return EnumValue(e, type);
        if (type.IsPrimitive || type == typeof(decimal)) return OtherNumber(e, type);
        if (type == typeof(Vector2)) return JsonValues.Vector2(e);
        if (type == typeof(Vector3)) return JsonValues.Vector3(e);
        if (type == typeof(Vector4)) return JsonValues.Vector4(e);
        if (type == typeof(Quaternion)) return EulerAngles.ToQuaternion(JsonValues.Vector3(e));
        if (type == typeof(Color)) return JsonValues.Color(e);
        if (type == typeof(Bounds)) return BoundsValue(e);
        if (type.IsArray) return ArrayValue(e, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ListValue(e, type);
        // By here the reference forms have been ruled out, so nothing is left that could fill an
        // engine object, a shared asset or an interface; without this test ObjectValue would be
        // asked to create one.
        if (IsReferenceKind(type))
            throw JsonValues.Wrong($"{{\"ref\": \"child/path\"}} or {{\"asset\": \"path\"}} for a {type.Name}", e);
        if (e.ValueKind == JsonValueKind.Object) return ObjectValue(e, type);
        throw JsonValues.Wrong($"a value for a {type.Name}", e);
    }

    /// <summary>Fills the members of <paramref name="target"/> named by the keys of <paramref name="e"/>, skipping <paramref name="reserved"/>.</summary>
    public void Fill(object target, JsonElement e, string? reserved)
    {
        var type = target.GetType();
        foreach (var p in e.EnumerateObject())
        {
            if (reserved != null && p.NameEquals(reserved)) continue;
            try
            {
                var member = MemberLookup.Find(type, p.Name);
                // A struct target is a box that is copied into its holder, so a later write to the
                // box would be lost; passing null makes Ref refuse. A class, array or list inside
                // the struct makes its own assigners, which write to the shared instance, so refs
                // can stand there.
                var value = Read(p.Value, member.Type, type.IsValueType ? null : v => member.Set(target, v));
                member.Set(target, value);
            }
            catch (JsonValueException ex) { throw ex.Under(p.Name); }
        }
    }

    static bool IsReferenceKind(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) || typeof(ISharedAsset).IsAssignableFrom(type) || type.IsInterface || type == typeof(object);

    object? Ref(string path, Type type, Action<object?>? assignLater)
    {
        if (!(typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface || type == typeof(object)))
            throw new JsonValueException($"{{\"ref\": \"{path}\"}} cannot fill a {type.Name}; a ref names a node, its transform or a component");
        if (assignLater == null)
            throw new JsonValueException($"{{\"ref\": \"{path}\"}} cannot stand inside a struct, which is copied by value");
        var (node, component, field) = Site;
        // The node, component and field are copied now because Site will have moved on when the
        // ref is resolved. Inside a nested object or list the field is still the component's outer
        // key.
        pending.Add(new PendingRef(path, type, assignLater, node, component, field));
        return null;
    }

    object Asset(string path, Type type)
    {
        var obj = store.LoadDependency(path);
        if (!type.IsInstanceOfType(obj)) throw new JsonValueException($"asset '{path}' is a {obj.GetType().Name}, not a {type.Name}");
        return obj;
    }

    Sprite SpriteValue(string path, Type type)
    {
        if (!type.IsAssignableFrom(typeof(Sprite))) throw new JsonValueException($"{{\"sprite\": \"{path}\"}} cannot fill a {type.Name}");
        // The last slash parts sheet from sprite, so "UI/icons/ui_go" gives the sheet "UI/icons"
        // and the sprite "ui_go". The test below refuses "ui_go" (cut is -1), "/ui_go" (cut is 0)
        // and "icons/", where a half would be missing.
        int cut = path.LastIndexOf('/');
        if (cut <= 0 || cut == path.Length - 1) throw new JsonValueException($"sprite '{path}' must be \"sheet/spriteName\"");
        return store.LoadSpriteDependency(path[..cut], path[(cut + 1)..]);
    }

    static object EnumValue(JsonElement e, Type type)
    {
        // A number is converted without asking whether the enum defines it, which lets combined
        // flags be given as their sum.
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetInt64(out var n) ? Enum.ToObject(type, n) : throw JsonValues.Wrong($"a whole number or a name of {type.Name}", e);
        var s = JsonValues.String(e);
        // Enum.TryParse joins names parted by commas with a bitwise or: flags of 1 and 2 give 3.
        // It also accepts digits, so the string "3" gives the same value.
        if (!s.All(c => char.IsLetterOrDigit(c) || c is '_' or ',' or ' ' or '-') || !Enum.TryParse(type, s, ignoreCase: true, out var value))
            throw new JsonValueException($"'{s}' is not a {type.Name} (names: {string.Join(", ", Enum.GetNames(type))})");
        return value!;
    }

    static object OtherNumber(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number) throw JsonValues.Wrong($"a number for a {type.Name}", e);
        // Read has already handled bool, float, double and int. ulong is read apart because its
        // upper half does not fit the Int64 used for the rest, and a char is given as its code, 65
        // for 'A'. For a byte, 300 overflows in ChangeType, while 1.5 already fails in GetInt64;
        // both end in the same message.
        try
        {
            if (type == typeof(decimal)) return e.GetDecimal();
            if (type == typeof(ulong)) return e.GetUInt64();
            if (type == typeof(char)) return Convert.ToChar(e.GetUInt16());
            return Convert.ChangeType(e.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
        {
            throw JsonValues.Wrong($"a whole number that fits a {type.Name}", e);
        }
    }

    static Bounds BoundsValue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw JsonValues.Wrong("{\"center\": [x, y, z], \"size\": [x, y, z]}", e);
        Vector3 center = default, size = default;
        foreach (var p in e.EnumerateObject())
        {
            try
            {
                if (p.NameEquals("center")) center = JsonValues.Vector3(p.Value);
                else if (p.NameEquals("size")) size = JsonValues.Vector3(p.Value);
                else throw new JsonValueException("unknown key (bounds take \"center\" and \"size\")");
            }
            catch (JsonValueException ex) { throw ex.Under(p.Name); }
        }
        return new Bounds(center, size);
    }

    Array ArrayValue(JsonElement e, Type elementType)
    {
        if (e.ValueKind != JsonValueKind.Array) throw JsonValues.Wrong($"an array of {elementType.Name}", e);
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The lambda needs its own copy of the index: i is shared by the closures and would
            // hold the array's length by the time refs are resolved.
            int at = i++;
            try { array.SetValue(Read(item, elementType, v => array.SetValue(v, at)), at); }
            catch (JsonValueException ex) { throw ex.Under($"[{at}]"); }
        }
        return array;
    }

    IList ListValue(JsonElement e, Type listType)
    {
        var elementType = listType.GetGenericArguments()[0];
        if (e.ValueKind != JsonValueKind.Array) throw JsonValues.Wrong($"an array of {elementType.Name}", e);
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            int at = i++;
            // A ref adds null, which keeps its place, so list[at] exists when the target is
            // written later and the following elements keep their indices.
            try { list.Add(Read(item, elementType, v => list[at] = v)); }
            catch (JsonValueException ex) { throw ex.Under($"[{at}]"); }
        }
        return list;
    }

    object ObjectValue(JsonElement e, Type type)
    {
        // Copies of a scene tree carry only [Serializable] classes; anything else would vanish on instantiation.
        if (!type.IsValueType && !type.IsDefined(typeof(SerializableAttribute), false))
            throw new JsonValueException($"{type.Name} is not a [Serializable] class, so a template cannot store it");
        if (type.IsAbstract) throw new JsonValueException($"{type.Name} is abstract");
        object target;
        // A non-public constructor will do. Members without a key keep what the constructor or the
        // field initialisers gave them, or zero values in a struct that has neither.
        try { target = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw new JsonValueException($"{type.Name} has no constructor without parameters"); }
        Fill(target, e, reserved: null);
        return target;
    }
}
