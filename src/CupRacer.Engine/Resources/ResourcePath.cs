namespace CupRacer.Engine.Resources;

/// <summary>
/// Checks and normalises asset paths ("Maps/level3"): relative, '/'-separated, never leaving the
/// asset root. Backslashes count as separators so that a Windows-style path is judged the same way.
/// </summary>
internal static class ResourcePath
{
    /// <summary>
    /// The path's parts joined with '/', or null with the reason it is refused. "." parts and empty
    /// parts between separators are dropped; ".." is refused outright, even when it would stay inside.
    /// </summary>
    public static string? Normalize(string? path, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            refusal = "the path is empty";
            return null;
        }
        if (path.Contains('\0'))
        {
            refusal = "the path contains a NUL character";
            return null;
        }
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path) || HasDriveLetter(path))
        {
            refusal = "the path is rooted; asset paths are relative to the asset folder";
            return null;
        }
        if (path.Contains(':'))
        {
            refusal = "the path contains ':'";
            return null;
        }
        var parts = path.Split('/', '\\');
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == ".") continue;
            if (part.Trim() == "..")
            {
                refusal = "the path climbs out of the asset folder with '..'";
                return null;
            }
            kept.Add(part);
        }
        if (kept.Count == 0)
        {
            refusal = "the path names no file";
            return null;
        }
        return string.Join('/', kept);
    }

    /// <summary>The lookup key of a normalised path: letter case does not matter.</summary>
    public static string Key(string normalized) => normalized.ToLowerInvariant();

    static bool HasDriveLetter(string path) =>
        path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);
}
