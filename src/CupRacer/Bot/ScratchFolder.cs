namespace CupRacer.Bot;

/// <summary>
/// A temporary folder for the bot's attempts, "cupracer-bot-*" in the temp folder. Its bot keeps the
/// owner file inside it open and locked for as long as it uses the folder; a bot that is killed
/// cannot remove its folder, but the lock goes with the process, so the next bot that starts finds
/// the owner file free and removes the folder.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public const string Prefix = "cupracer-bot-";
    public const string OwnerFileName = ".owner";

    /// <summary>
    /// A folder without an owner file is being made just now, or was left by a bot killed in the
    /// instant between making it and locking it (or by an older version): removed once it is this old.
    /// </summary>
    public static readonly TimeSpan UnownedGrace = TimeSpan.FromMinutes(1);

    static readonly HashSet<string> s_cleaned = new(StringComparer.Ordinal);

    readonly FileStream owner;

    ScratchFolder(string path, FileStream owner)
    {
        Path = path;
        this.owner = owner;
    }

    public string Path { get; }

    /// <summary>
    /// A new folder under <paramref name="parent"/> (the temp folder when null). The first one a
    /// process makes there also removes the folders left there by bots that are gone.
    /// </summary>
    public static ScratchFolder Create(string? parent = null)
    {
        parent ??= System.IO.Path.GetTempPath();
        var dir = System.IO.Path.Combine(parent, Prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var owner = new FileStream(System.IO.Path.Combine(dir, OwnerFileName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        bool first;
        lock (s_cleaned) first = s_cleaned.Add(System.IO.Path.GetFullPath(parent));
        if (first) RemoveStale(parent, Directory.GetLastWriteTimeUtc(dir));
        return new ScratchFolder(dir, owner);
    }

    /// <summary>
    /// Removes the bot folders under <paramref name="parent"/> whose owner is gone: those whose owner
    /// file can be locked, and those without one that were last written <see cref="UnownedGrace"/>
    /// before <paramref name="now"/> (a file time, so the two come from the same clock). Folders it
    /// may not touch (another user's) are left. Returns how many it removed.
    /// </summary>
    public static int RemoveStale(string parent, DateTime now)
    {
        int removed = 0;
        IEnumerable<string> dirs;
        try { dirs = Directory.EnumerateDirectories(parent, Prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var dir in dirs)
        {
            try
            {
                if (!IsAbandoned(dir, now)) continue;
                Directory.Delete(dir, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    static bool IsAbandoned(string dir, DateTime now)
    {
        var ownerFile = System.IO.Path.Combine(dir, OwnerFileName);
        if (!File.Exists(ownerFile)) return now - Directory.GetLastWriteTimeUtc(dir) > UnownedGrace;
        try
        {
            // Locked while its bot lives; free once the bot has ended, however it ended.
            using var probe = new FileStream(ownerFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        owner.Dispose();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
