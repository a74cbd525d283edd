using System.Runtime.InteropServices;

namespace CupRacer.Engine.Settings;

/// <summary>
/// Makes a rename in a folder durable. A rename lives in the folder's own entry list, which the
/// file's flush does not reach: until the folder is flushed too, a power cut can bring back the name
/// as it was before. Linux and macOS flush a folder opened for reading (macOS needs F_FULLFSYNC to
/// get past the drive's cache); elsewhere this does nothing.
/// </summary>
static partial class FolderSync
{
    const int ReadOnly = 0;
    const int MacFullFsync = 51;

    /// <summary>Flushes <paramref name="folder"/>'s entries to the disk; false when it could not (some filesystems do not flush folders).</summary>
    public static bool Flush(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return true;
        int fd = Open(folder, ReadOnly);
        if (fd < 0) return false;
        try
        {
            if (OperatingSystem.IsMacOS() && Fcntl(fd, MacFullFsync) == 0) return true;
            return Fsync(fd) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // open and fcntl take more arguments only for flags that do not come up here.
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
