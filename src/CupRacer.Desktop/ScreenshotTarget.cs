namespace CupRacer.Desktop;

/// <summary>
/// Checks before the window opens that the screenshot the command line asks for can be written: the
/// picture is taken after the last frame, and a run should not get that far only to fail there.
/// </summary>
public static class ScreenshotTarget
{
    /// <exception cref="CommandLineException">The path is a folder, or no file can be made there.</exception>
    public static void Check(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"--screenshot '{path}' is not a file name: {e.Message}");
        }
        if (Directory.Exists(full)) throw new CommandLineException($"--screenshot needs a file name, but '{path}' is a folder");
        bool existed = File.Exists(full);
        try
        {
            // The folders the save would make, and the file itself, opened as the save will open it.
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--screenshot cannot write '{path}': {e.Message}");
        }
    }
}
