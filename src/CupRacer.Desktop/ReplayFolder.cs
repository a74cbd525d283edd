using System.Globalization;
using CupRacer.Replays;

namespace CupRacer.Desktop;

/// <summary>
/// The "replays" folder in the player's data folder: every level the game plays to its result (the
/// player's own, the bot's, an outside player's) is saved there, numbered in the order played,
/// as "000042-level3-player.json"; the newest <see cref="DefaultKept"/> are kept.
/// </summary>
public sealed class ReplayFolder(string path, int kept = ReplayFolder.DefaultKept)
{
    public const string FolderName = "replays";
    public const int DefaultKept = 100;

    public string Path { get; } = path;

    /// <summary>How many replays the folder keeps; saving one more lets the oldest go.</summary>
    public int Kept { get; } = kept;

    public static ReplayFolder In(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FolderName));

    /// <summary>Saves the replay as the next one and lets the oldest beyond <see cref="Kept"/> go; returns its path.</summary>
    /// <exception cref="IOException">The folder or the file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public string Save(Replay replay)
    {
        Directory.CreateDirectory(Path);
        var numbered = Numbered();
        int next = numbered.Count == 0 ? 1 : numbered[^1].Number + 1;
        var file = System.IO.Path.Combine(Path, string.Create(CultureInfo.InvariantCulture, $"{next:D6}-level{replay.Level}-{replay.By}.json"));
        replay.Write(file);
        for (int i = 0; i + Kept - 1 < numbered.Count; i++) File.Delete(numbered[i].File);
        return file;
    }

    /// <summary>The replays here, oldest first.</summary>
    public List<(int Number, string File)> Numbered()
    {
        var found = new List<(int, string)>();
        if (!Directory.Exists(Path)) return found;
        foreach (var file in Directory.EnumerateFiles(Path, "*.json"))
        {
            var name = System.IO.Path.GetFileName(file);
            int dash = name.IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) found.Add((n, file));
        }
        found.Sort();
        return found;
    }
}
