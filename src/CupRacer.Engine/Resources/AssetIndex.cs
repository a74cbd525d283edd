namespace CupRacer.Engine.Resources;

internal enum AssetFileKind
{
    /// <summary>A template or, with "kind": "material", a material.</summary>
    Json,
    Image,
    /// <summary>Anything else: shader sources and data, read as a <see cref="TextAsset"/>.</summary>
    Data,
}

/// <param name="FullPath">Absolute path on disk.</param>
/// <param name="Relative">Path under the root with '/' separators and the extension ("Maps/level3.json").</param>
/// <param name="Stem">The relative path without its extension ("Maps/level3").</param>
/// <param name="Kind">How the file is read, from its extension.</param>
internal sealed record AssetFile(string FullPath, string Relative, string Stem, AssetFileKind Kind);

/// <summary>
/// The files under the asset root, made once, looked up without regard to letter case. A path names a
/// file by its stem ("Maps/level3") or, when stems clash (a vertex and a fragment shader), by its
/// full name ("Shaders/water.vs"). A sheet's cut list "X.atlas.json" is a companion of "X.png", not an
/// asset of its own.
/// </summary>
internal sealed class AssetIndex
{
    const string AtlasSuffix = ".atlas.json";

    static readonly HashSet<string> s_imageExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".tga", ".bmp" };

    readonly Dictionary<string, List<AssetFile>> byStem = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<AssetFile>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<AssetFile>> atlases = new(StringComparer.Ordinal);

    public AssetIndex(string root)
    {
        if (!Directory.Exists(root)) return;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        foreach (var full in Directory.EnumerateFiles(root, "*", options))
        {
            var relative = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (relative.StartsWith("../", StringComparison.Ordinal) || Path.GetFileName(relative).StartsWith('.')) continue;
            if (relative.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var stemOfSheet = relative[..^AtlasSuffix.Length];
                Add(atlases, stemOfSheet, new AssetFile(full, relative, stemOfSheet, AssetFileKind.Json));
                continue;
            }
            var ext = Path.GetExtension(relative);
            var stem = ext.Length == 0 ? relative : relative[..^ext.Length];
            var kind = ext.Equals(".json", StringComparison.OrdinalIgnoreCase) ? AssetFileKind.Json
                : s_imageExtensions.Contains(ext) ? AssetFileKind.Image
                : AssetFileKind.Data;
            var file = new AssetFile(full, relative, stem, kind);
            Add(byStem, stem, file);
            Add(byName, relative, file);
        }
    }

    public int Count => byName.Count;

    /// <summary>The one file <paramref name="normalized"/> names, or null with a reason when none or several do.</summary>
    public AssetFile? Find(string normalized, out string? ambiguity)
    {
        ambiguity = null;
        var key = ResourcePath.Key(normalized);
        if (!byStem.TryGetValue(key, out var candidates) && !byName.TryGetValue(key, out candidates)) return null;
        var file = PickOne(candidates, normalized);
        if (file == null)
            ambiguity = "it matches several files (" + string.Join(", ", candidates.Select(c => c.Relative)) + "); give the file's extension or letter case";
        return file;
    }

    /// <summary>The cut list of a sheet whose image is <paramref name="image"/>, if there is one.</summary>
    public AssetFile? FindAtlas(AssetFile image)
    {
        if (!atlases.TryGetValue(ResourcePath.Key(image.Stem), out var candidates)) return null;
        return PickOne(candidates, image.Stem) ?? candidates[0];
    }

    /// <summary>The single candidate, or among several the one whose letter case matches exactly.</summary>
    static AssetFile? PickOne(List<AssetFile> candidates, string normalized)
    {
        if (candidates.Count == 1) return candidates[0];
        AssetFile? exact = null;
        foreach (var c in candidates)
        {
            if (c.Stem != normalized && c.Relative != normalized) continue;
            if (exact != null) return null;
            exact = c;
        }
        return exact;
    }

    static void Add(Dictionary<string, List<AssetFile>> map, string path, AssetFile file)
    {
        var key = ResourcePath.Key(path);
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<AssetFile>(1);
        list.Add(file);
    }
}
