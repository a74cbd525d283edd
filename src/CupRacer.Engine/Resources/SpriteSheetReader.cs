/*
 * Turns the parsed JSON list of a sprite sheet into Sprite objects over one shared texture, in the
 * order of the list. Read first settles the values for the whole sheet, then goes through the
 * entries: it collects an entry's keys, checks them together and only then creates the sprite.
 * Value wraps the JsonValues readers so that a bad value is reported with the atlas path, the
 * entry and the key. The first fault ends the read with a ResourceException, so a caller gets no
 * partial list.
 */
using System.Numerics;
using System.Text.Json;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Resources;

/// <summary>
/// Cuts a sheet's texture by its list "X.atlas.json":
/// {"pixelsPerUnit": 100, "sprites": [{"name": "ui_go", "x": 0, "y": 0, "w": 64, "h": 64, "pivot": [0.5, 0.5], "border": [l, b, r, t]}]}.
/// Rectangles are in pixels from the top-left; pivot, border and pixelsPerUnit are optional.
/// </summary>
internal static class SpriteSheetReader
{
    const float DefaultPixelsPerUnit = 100f;

    public static List<Sprite> Read(string atlasPath, JsonElement root, Texture2D texture)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ResourceException(atlasPath, $"the top level is a {root.ValueKind}, not an object");
        float sheetPpu = DefaultPixelsPerUnit;
        // Top-level keys other than the two read here are ignored, unlike in an entry, where an
        // unknown key is an error.
        if (root.TryGetProperty("pixelsPerUnit", out var ppu)) sheetPpu = Value(atlasPath, null, "pixelsPerUnit", () => JsonValues.Float(ppu));
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ResourceException(atlasPath, "\"sprites\" must be an array");

        var sprites = new List<Sprite>(list.GetArrayLength());
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var s in list.EnumerateArray())
        {
            // Until its name is known, an entry is called by its place, counted from 0: the first
            // is "sprite #0".
            var where = $"sprite #{index++}";
            if (s.ValueKind != JsonValueKind.Object) throw new ResourceException(atlasPath, $"{where} is not an object");
            string? name = null;
            // Null marks a key that was not seen, so a missing x is told apart from an x of 0.
            int? x = null, y = null, w = null, h = null;
            var pivot = new Vector2(0.5f, 0.5f);
            var border = Vector4.Zero;
            float spritePpu = sheetPpu;
            foreach (var p in s.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "name": name = Value(atlasPath, where, p.Name, () => JsonValues.String(v)); break;
                    case "x": x = Value(atlasPath, where, p.Name, () => JsonValues.Int(v)); break;
                    case "y": y = Value(atlasPath, where, p.Name, () => JsonValues.Int(v)); break;
                    case "w": w = Value(atlasPath, where, p.Name, () => JsonValues.Int(v)); break;
                    case "h": h = Value(atlasPath, where, p.Name, () => JsonValues.Int(v)); break;
                    case "pivot": pivot = Value(atlasPath, where, p.Name, () => JsonValues.Vector2(v)); break;
                    case "border": border = Value(atlasPath, where, p.Name, () => JsonValues.Vector4(v)); break;
                    case "pixelsPerUnit": spritePpu = Value(atlasPath, where, p.Name, () => JsonValues.Float(v)); break;
                    default: throw new ResourceException(atlasPath, $"{where} has an unknown key \"{p.Name}\"");
                }
            }
            if (name == null || x == null || y == null || w == null || h == null)
                throw new ResourceException(atlasPath, $"{where} needs \"name\", \"x\", \"y\", \"w\" and \"h\"");
            where = $"sprite '{name}'";
            // Names are compared by exact case, so "ui_go" and "UI_go" can stand in one sheet.
            if (!names.Add(name)) throw new ResourceException(atlasPath, $"{where} appears twice");
            // A rectangle may touch the edge: in a texture 256 pixels wide, x 192 with w 64 ends
            // at 256 and passes, while x 200 ends at 264 and is refused.
            if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
                throw new ResourceException(atlasPath, $"{where} at ({x}, {y}) size {w}x{h} does not fit the {texture.Width}x{texture.Height} texture");
            sprites.Add(new Sprite(name, texture, new RectInt(x.Value, y.Value, w.Value, h.Value), pivot, border, spritePpu));
        }
        return sprites;
    }

    static T Value<T>(string atlasPath, string? where, string key, Func<T> read)
    {
        try { return read(); }
        catch (JsonValueException e) { throw new ResourceException(atlasPath, $"{where ?? "the sheet"}, \"{key}\": {e.Message}"); }
    }
}
