namespace CupRacer.Engine.Settings;

/// <summary>Where the player's files (settings, log, analytics) live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "CupRacer";

    /// <summary>
    /// <paramref name="overrideDir"/> when given (the --data-dir flag), else the user's local
    /// application data folder + "CupRacer": %LOCALAPPDATA% on Windows, ~/Library/Application Support
    /// on macOS, and on Linux $XDG_DATA_HOME or else ~/.local/share, since .NET maps LocalApplicationData
    /// there. The folder is created; if that fails the path is still returned and the first write reports it.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            dir = Path.GetFullPath(overrideDir);
        }
        else
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            // No home at all (a bare service account): the temp folder is better than the working directory.
            if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
            dir = Path.Combine(local, AppFolderName);
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return dir;
    }
}
