namespace Regenerate;

public static class Repository
{
    /// <summary>The nearest folder at or above <paramref name="start"/> that holds CupRacer.slnx, or null.</summary>
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CupRacer.slnx"))) return dir.FullName;
        return null;
    }
}
