using System.Numerics;
using System.Text.Json;

namespace CupRacer.Engine.Resources;

/// <summary>
/// A JSON value that does not fit where it stands. <see cref="SubPath"/> grows as the fault travels out
/// of nested values ("waves[2].speed"); the asset reader adds the file, node and component.
/// </summary>
internal sealed class JsonValueException(string problem, string? subPath = null, Exception? inner = null) : Exception(problem, inner)
{
    public string? SubPath { get; } = subPath;

    /// <summary>The same fault seen one level further out, under member <paramref name="member"/> or index "[i]".</summary>
    public JsonValueException Under(string member)
    {
        var path = SubPath == null ? member : SubPath.StartsWith('[') ? member + SubPath : member + "." + SubPath;
        return new JsonValueException(Message, path, InnerException);
    }

    /// <summary>The member name followed by the nested path, for an error message.</summary>
    public string FieldPath(string member) => SubPath == null ? member : SubPath.StartsWith('[') ? member + SubPath : member + "." + SubPath;
}

/// <summary>The plain value kinds every asset file uses: numbers, vectors as arrays, colours as "#RRGGBB" or arrays.</summary>
internal static class JsonValues
{
    /// <summary>A number a float holds: one too large for it (1e39) would read as infinity and spread through every sum it enters.</summary>
    public static float Float(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f)) throw Wrong("a number", e);
        return float.IsFinite(f) ? f : throw Wrong(FiniteFloat, e);
    }

    const string FiniteFloat = "a number within a float's range (about ±3.4e38)";

    public static int Int(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Wrong("a whole number", e);
        return e.TryGetInt32(out var i) ? i : throw Wrong("a whole number within 32 bits", e);
    }

    public static string String(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Wrong("a string", e);

    public static bool Bool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong("true or false", e),
    };

    /// <summary>An array of exactly <paramref name="count"/> numbers; the rest of the result is zero.</summary>
    public static Vector4 Numbers(JsonElement e, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Wrong($"an array of {count} numbers", e);
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var f)) throw Wrong($"an array of {count} numbers", e);
            if (!float.IsFinite(f)) throw Wrong($"an array of {count} numbers, each {FiniteFloat}", e);
            v[i++] = f;
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public static Vector2 Vector2(JsonElement e) { var v = Numbers(e, 2); return new Vector2(v.X, v.Y); }

    public static Vector3 Vector3(JsonElement e) { var v = Numbers(e, 3); return new Vector3(v.X, v.Y, v.Z); }

    public static Vector4 Vector4(JsonElement e) => Numbers(e, 4);

    /// <summary>"#RRGGBB", "#RRGGBBAA", [r, g, b] or [r, g, b, a] in 0..1.</summary>
    public static Color Color(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (!s.StartsWith('#')) throw Wrong("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
            try { return CupRacer.Engine.Color.FromHex(s); }
            catch (FormatException) { throw Wrong("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e); }
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var n = e.GetArrayLength();
            var v = Numbers(e, n);
            if (!InUnit(v.X) || !InUnit(v.Y) || !InUnit(v.Z) || (n == 4 && !InUnit(v.W))) throw Wrong("a colour [r, g, b, a] with each part from 0 to 1", e);
            return new Color(v.X, v.Y, v.Z, n == 4 ? v.W : 1f);
        }
        throw Wrong("a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]", e);
    }

    static bool InUnit(float f) => f is >= 0f and <= 1f;

    /// <summary>The value of an object's only key <paramref name="key"/>, as in {"asset": "Textures/x"}.</summary>
    public static bool TryGetSingleKey(JsonElement e, string key, out JsonElement value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        int n = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (++n > 1) return false;
            if (p.NameEquals(key)) value = p.Value;
            else return false;
        }
        return n == 1;
    }

    public static JsonValueException Wrong(string expected, JsonElement got) =>
        new($"expected {expected}, got {Describe(got)}");

    public static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        if (raw.Length > 60) raw = raw[..57] + "...";
        return e.ValueKind switch
        {
            JsonValueKind.Object => "an object " + raw,
            JsonValueKind.Array => "an array " + raw,
            JsonValueKind.String => "the string " + raw,
            JsonValueKind.Number => "the number " + raw,
            _ => raw,
        };
    }
}
