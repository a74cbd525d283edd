using System.Text.Json;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources.Templates;

namespace CupRacer.Engine.Resources;

/// <summary>
/// The game's stored assets, found by path ("Maps/level3", "GUI/main_ui", the sheet "ui") under one
/// asset folder. Paths carry no extension and ignore letter case; a rooted path or one with ".." is
/// refused with a warning. Each asset is read once and shared until <see cref="UnloadUnused"/>.
/// </summary>
/// <remarks>
/// Kinds by file: "X.json" is a scene-object template, or a material when its top level says
/// "kind": "material"; an image is a <see cref="Texture2D"/>, and with a cut list "X.atlas.json" beside
/// it a sprite sheet (<see cref="LoadAll"/> gives the texture, then the sprites); any other file is a
/// <see cref="TextAsset"/>. Code may add assets that have no file with <see cref="RegisterGenerated"/>.
/// Main thread only. Refused and missing paths give null; a file that exists but cannot be read throws
/// <see cref="ResourceException"/> and leaves nothing in the cache. An image is sized by its header
/// and decoded when its pixels are first needed, so a broken body throws only then.
/// </remarks>
public sealed class ResourceStore
{
    static readonly JsonDocumentOptions s_jsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    readonly Dictionary<string, Func<object>> generators = new(StringComparer.Ordinal);
    readonly Dictionary<string, LoadedAsset> cache = new(StringComparer.Ordinal);
    // Paths as callers gave them, to the cache key they came to: a repeated load (an effect spawned
    // mid-race) finds its asset without normalising the path or building a key again.
    readonly Dictionary<string, string> knownPaths = new(StringComparer.Ordinal);
    // Cache keys of the assets being read right now, innermost last: an include cycle shows up here.
    readonly List<string> reading = new();
    AssetIndex? index;

    public ResourceStore(string assetsRoot, Log log)
    {
        Root = Path.GetFullPath(assetsRoot);
        Log = log;
    }

    /// <summary>The "assets" folder next to the program; never the working directory, which a launcher may set anywhere.</summary>
    public static string DefaultAssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public string Root { get; }

    public Log Log { get; }

    /// <summary>The asset at <paramref name="path"/>, or null when the path is refused or names nothing.</summary>
    public object? Load(string path) => LoadEntry(path)?.Main;

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>; null when there is none.</summary>
    /// <exception cref="InvalidCastException">The asset is of another type.</exception>
    public T? Load<T>(string path) where T : class
    {
        var obj = Load(path);
        if (obj == null) return null;
        if (obj is T t) return t;
        throw new InvalidCastException($"Resource '{path}' is a {obj.GetType().FullName}, not a {typeof(T).FullName}");
    }

    /// <summary>
    /// Everything stored at <paramref name="path"/>: for a sprite sheet its texture and then every sprite
    /// in the order of the cut list, otherwise the one asset; empty when there is none.
    /// </summary>
    public object[] LoadAll(string path)
    {
        var entry = LoadEntry(path);
        if (entry == null) return [];
        return entry.All == null ? [entry.Main] : (object[])entry.All.Clone();
    }

    /// <summary>Whether <paramref name="path"/> names an asset (a file or a generated one), without reading it.</summary>
    public bool Exists(string path)
    {
        var normalized = Check(path);
        if (normalized == null) return false;
        if (generators.ContainsKey(ResourcePath.Key(normalized))) return true;
        return Index.Find(normalized, out _) != null;
    }

    /// <summary>
    /// Provides an asset made in code (a mesh, say) under <paramref name="path"/>; it is found and cached
    /// like a file and wins over a file of the same path. Registering again replaces it.
    /// </summary>
    public void RegisterGenerated(string path, Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var normalized = ResourcePath.Normalize(path, out var refusal)
            ?? throw new ArgumentException($"Resource path '{path}' is refused: {refusal}", nameof(path));
        var key = ResourcePath.Key(normalized);
        generators[key] = factory;
        cache.Remove(GeneratedCacheKey(key));
        knownPaths.Clear();
    }

    /// <summary>
    /// Forgets loaded templates and text, so the next load reads them again. Shared assets (textures,
    /// sprites, materials, meshes) stay: live objects may still draw with them, and reading them again
    /// would only make a second copy. Objects already handed out stay valid.
    /// </summary>
    public void UnloadUnused()
    {
        foreach (var key in cache.Where(kv => kv.Value.Main is not ISharedAsset).Select(kv => kv.Key).ToList())
            cache.Remove(key);
    }

    /// <summary>Forgets every loaded asset, shared ones included.</summary>
    public void UnloadAll() => cache.Clear();

    /// <summary>How many assets are held in the cache.</summary>
    public int CachedCount => cache.Count;

    AssetIndex Index => index ??= new AssetIndex(Root);

    string? Check(string path)
    {
        var normalized = ResourcePath.Normalize(path, out var refusal);
        if (normalized == null) Log.Warning($"Resource path '{path}' refused: {refusal}");
        return normalized;
    }

    LoadedAsset? LoadEntry(string path)
    {
        if (knownPaths.TryGetValue(path, out var knownKey) && cache.TryGetValue(knownKey, out var known)) return known;
        var normalized = Check(path);
        if (normalized == null) return null;
        var key = ResourcePath.Key(normalized);

        if (generators.TryGetValue(key, out var factory))
        {
            var genKey = GeneratedCacheKey(key);
            knownPaths[path] = genKey;
            if (cache.TryGetValue(genKey, out var cached)) return cached;
            object made;
            try { made = factory() ?? throw new ResourceException(normalized, "the generator returned nothing"); }
            catch (Exception e) when (e is not ResourceException) { throw new ResourceException(normalized, "the generator failed: " + e.Message, inner: e); }
            return cache[genKey] = new LoadedAsset(made, null);
        }

        var file = Index.Find(normalized, out var ambiguity);
        if (ambiguity != null)
        {
            Log.Warning($"Resource path '{path}' refused: {ambiguity}");
            return null;
        }
        if (file == null) return null;
        var cacheKey = "file:" + file.FullPath;
        knownPaths[path] = cacheKey;
        if (cache.TryGetValue(cacheKey, out var hit)) return hit;

        if (reading.Contains(cacheKey))
        {
            var chain = new List<string>();
            for (int i = reading.IndexOf(cacheKey); i < reading.Count; i++) chain.Add(DisplayName(reading[i]));
            chain.Add(file.Relative);
            throw new ResourceException(file.Relative, "include cycle: " + string.Join(" -> ", chain));
        }
        reading.Add(cacheKey);
        LoadedAsset entry;
        try { entry = Read(file); }
        finally { reading.RemoveAt(reading.Count - 1); }
        // Only a completely read asset reaches the cache.
        return cache[cacheKey] = entry;
    }

    string DisplayName(string cacheKey)
    {
        var full = cacheKey["file:".Length..];
        return Path.GetRelativePath(Root, full).Replace('\\', '/');
    }

    static string GeneratedCacheKey(string key) => "gen:" + key;

    LoadedAsset Read(AssetFile file)
    {
        var read = ReadFile(file);
        var bytes = read.Bytes;
        var name = Path.GetFileName(file.Stem);
        switch (file.Kind)
        {
            case AssetFileKind.Image:
            {
                var texture = ImageReader.Decode(file.Relative, read, name);
                var atlas = Index.FindAtlas(file);
                if (atlas == null) return new LoadedAsset(texture, null);
                using var cut = ParseJson(atlas);
                var sprites = SpriteSheetReader.Read(atlas.Relative, cut.RootElement, texture);
                var all = new object[sprites.Count + 1];
                all[0] = texture;
                for (int i = 0; i < sprites.Count; i++) all[i + 1] = sprites[i];
                return new LoadedAsset(texture, all);
            }
            case AssetFileKind.Json:
            {
                using var doc = ParseJson(file, bytes);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new ResourceException(file.Relative, $"the top level is a {root.ValueKind}, not an object");
                string? kind = null;
                if (root.TryGetProperty("kind", out var kindElement))
                    kind = kindElement.ValueKind == JsonValueKind.String ? kindElement.GetString()
                        : throw new ResourceException(file.Relative, "\"kind\" is not a string");
                return kind switch
                {
                    "material" => new LoadedAsset(MaterialReader.Read(file.Relative, name, root, this), null),
                    null or "template" => new LoadedAsset(new TemplateReader(this, file.Relative).Build(root), null),
                    _ => throw new ResourceException(file.Relative, $"unknown kind \"{kind}\" (known: material, template)"),
                };
            }
            default:
                // The text asset's bytes are its own to change.
                return new LoadedAsset(new TextAsset(name, (byte[])bytes.Clone()), null);
        }
    }

    /// <summary>The file's bytes, shared with every store of the process: read them, never write them.</summary>
    static DecodedAssets.FileEntry ReadFile(AssetFile file)
    {
        try { return DecodedAssets.Read(file.FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException(file.Relative, "the file cannot be read: " + e.Message, inner: e);
        }
    }

    static JsonDocument ParseJson(AssetFile file) => ParseJson(file, ReadFile(file).Bytes);

    static JsonDocument ParseJson(AssetFile file, byte[] bytes)
    {
        try { return JsonDocument.Parse(bytes, s_jsonOptions); }
        catch (JsonException e)
        {
            // The parser's message ends with its own zero-based position; ours is one-based.
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new ResourceException(file.Relative, $"bad JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {message}", inner: e);
        }
    }

    /// <summary>
    /// Reads another asset on behalf of one being read (an include, an {"asset": ...} value): a missing
    /// or unreadable one is a fault of the asset that asked, so it comes back as a value fault.
    /// </summary>
    internal object LoadDependency(string path)
    {
        object? obj;
        try { obj = Load(path); }
        catch (ResourceException e) { throw new JsonValueException($"'{path}' cannot be read ({e.Message})", inner: e); }
        return obj ?? throw new JsonValueException($"'{path}' is not in the asset store");
    }

    /// <summary>The sprite named exactly <paramref name="spriteName"/> of the sheet at <paramref name="sheetPath"/>.</summary>
    internal Sprite LoadSpriteDependency(string sheetPath, string spriteName)
    {
        LoadedAsset? entry;
        try { entry = LoadEntry(sheetPath); }
        catch (ResourceException e) { throw new JsonValueException($"sheet '{sheetPath}' cannot be read ({e.Message})", inner: e); }
        if (entry == null) throw new JsonValueException($"sheet '{sheetPath}' is not in the asset store");
        if (entry.All != null)
            foreach (var o in entry.All)
                if (o is Sprite s && s.Name == spriteName) return s;
        throw new JsonValueException($"sheet '{sheetPath}' has no sprite named '{spriteName}'");
    }

    sealed record LoadedAsset(object Main, object[]? All);
}
