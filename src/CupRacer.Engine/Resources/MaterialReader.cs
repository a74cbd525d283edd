/*
 * Turns the parsed JSON of a material asset into a Material, once ResourceStore has seen its
 * "kind". Read walks the top-level keys in document order and applies each value through
 * JsonValues, or through Texture, which goes back to the store for the referenced asset. Faults in
 * values travel up as JsonValueException, gaining a name at each level, and Read turns them into
 * one ResourceException that names the file and field. A throw abandons the half-filled material,
 * so the store caches nothing for it.
 */
using System.Text.Json;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Resources;

/// <summary>
/// Reads {"kind": "material", "shader": "Standard", "color": "#ffffff", "mainTexture": {"asset": "Textures/x"},
/// "textures": {"_BumpMap": {"asset": ...}}, "floats": {...}, "vectors": {...}, "colors": {...},
/// "keywords": [...], "renderQueue": 2000, "shaderLod": 600} into a material named after its file.
/// </summary>
internal static class MaterialReader
{
    public static Material Read(string assetPath, string name, JsonElement root, ResourceStore store)
    {
        var material = new Material("Standard", name);
        foreach (var p in root.EnumerateObject())
        {
            var key = p.Name;
            var v = p.Value;
            // One try per key lets the catch name the field: a string under "_Cut" in "floats"
            // leaves Named with the sub-path "_Cut" and is reported as field 'floats._Cut'.
            try
            {
                switch (key)
                {
                    // The store has already checked it; without this case it would fall to the
                    // default and be refused as unknown.
                    case "kind": break;
                    case "shader": material.Shader = JsonValues.String(v); break;
                    case "color": material.Color = JsonValues.Color(v); break;
                    case "mainTexture": material.MainTexture = Texture(v, store); break;
                    case "renderQueue": material.RenderQueue = JsonValues.Int(v); break;
                    case "shaderLod": material.ShaderLod = JsonValues.Int(v); break;
                    case "keywords":
                        if (v.ValueKind != JsonValueKind.Array) throw JsonValues.Wrong("an array of strings", v);
                        foreach (var k in v.EnumerateArray()) material.EnableKeyword(JsonValues.String(k));
                        break;
                    case "floats":
                        foreach (var (n, e) in Named(v)) material.SetFloat(n, Named(n, () => JsonValues.Float(e)));
                        break;
                    case "vectors":
                        foreach (var (n, e) in Named(v)) material.SetVector(n, Named(n, () => JsonValues.Vector4(e)));
                        break;
                    case "colors":
                        foreach (var (n, e) in Named(v)) material.SetColor(n, Named(n, () => JsonValues.Color(e)));
                        break;
                    case "textures":
                        foreach (var (n, e) in Named(v)) material.SetTexture(n, Named(n, () => Texture(e, store)));
                        break;
                    default:
                        throw new JsonValueException("unknown key (known: shader, color, mainTexture, textures, floats, vectors, colors, keywords, renderQueue, shaderLod)");
                }
            }
            catch (JsonValueException e) { throw new ResourceException(assetPath, e.Message, field: e.FieldPath(key), inner: e.InnerException); }
        }
        return material;
    }

    /// <summary>
    /// Being an iterator, it checks the kind only when the loop takes its first step, which is
    /// still inside Read's try.
    /// </summary>
    static IEnumerable<(string, JsonElement)> Named(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw JsonValues.Wrong("an object of named values", obj);
        foreach (var p in obj.EnumerateObject()) yield return (p.Name, p.Value);
    }

    /// <summary>
    /// Takes a delegate so that the value is read inside this try, where a fault can still be given
    /// its entry's name.
    /// </summary>
    static T Named<T>(string name, Func<T> read)
    {
        try { return read(); }
        catch (JsonValueException e) { throw e.Under(name); }
    }

    static Texture2D? Texture(JsonElement v, ResourceStore store)
    {
        // An explicit null is a valid value meaning no texture, unlike a path that finds nothing,
        // which throws.
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (!JsonValues.TryGetSingleKey(v, "asset", out var pathElement)) throw JsonValues.Wrong("{\"asset\": \"path\"} or null", v);
        var path = JsonValues.String(pathElement);
        var obj = store.LoadDependency(path);
        // A sprite sheet passes too, as its main asset is the texture.
        return obj as Texture2D ?? throw new JsonValueException($"'{path}' is a {obj.GetType().Name}, not a texture");
    }
}
