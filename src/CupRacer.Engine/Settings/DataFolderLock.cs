namespace CupRacer.Engine.Settings;

/// <summary>
/// Keeps a second program off a data folder this one is using: an OS lock on "CupRacer.lock" in the
/// folder, held until disposed or until the process ends (the OS lets go of it even after a crash,
/// so there is no stale lock to clean up). The lock is the process's: engines inside one process
/// (the level bot makes several) share the player's folder freely, and taking the lock again in the
/// same process only counts up.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "CupRacer.lock";

    static readonly Dictionary<string, Held> s_held = new(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
    static readonly Lock s_gate = new();

    sealed class Held(FileStream file)
    {
        public readonly FileStream File = file;
        public int Count;
    }

    Held? held;

    DataFolderLock(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>This process holds the folder.</summary>
    public bool IsHeld => held != null;

    /// <summary>Another program holds the folder: why this one must not use it. Null otherwise.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The lock could not be made for another reason (the folder cannot take a file): the run goes on unguarded. Null otherwise.</summary>
    public string? Problem { get; private set; }

    /// <summary>Takes the lock on <paramref name="folder"/>; see <see cref="IsHeld"/>, <see cref="Refusal"/> and <see cref="Problem"/> for how it went.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        var result = new DataFolderLock(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        lock (s_gate)
        {
            if (!s_held.TryGetValue(result.Folder, out var held))
            {
                try
                {
                    Directory.CreateDirectory(result.Folder);
                    // No sharing: on Windows a share mode, on Linux and macOS an exclusive flock.
                    var file = new FileStream(Path.Combine(result.Folder, FileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
                    held = new Held(file);
                    s_held[result.Folder] = held;
                }
                catch (IOException e) when (IsTakenByAnother(e))
                {
                    result.Refusal = $"the data folder '{result.Folder}' is in use by another CupRacer; close that one first, or give this one its own --data-dir";
                    return result;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    result.Problem = $"the data folder '{result.Folder}' cannot be locked ({e.Message})";
                    return result;
                }
            }
            held.Count++;
            result.held = held;
        }
        return result;
    }

    // Windows: sharing or lock violation; Linux and macOS: the flock would block (EWOULDBLOCK).
    static bool IsTakenByAnother(IOException e) =>
        e.GetType() == typeof(IOException) &&
        (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    public void Dispose()
    {
        lock (s_gate)
        {
            if (held == null) return;
            if (--held.Count == 0)
            {
                held.File.Dispose();
                s_held.Remove(Folder);
            }
            held = null;
        }
    }
}
