using System.Globalization;

namespace CupRacer.Engine.Raylib.Host;

/// <summary>Names the screenshots taken with F12: "CupRacer-0001.png" and up, in one folder, never over an older one.</summary>
public sealed class ScreenshotFolder
{
    const string Prefix = "CupRacer-", Extension = ".png";

    public ScreenshotFolder(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>The path for the next screenshot: one number past the highest already there.</summary>
    public string NextPath()
    {
        int highest = 0;
        if (Directory.Exists(Folder))
        {
            foreach (var file in Directory.EnumerateFiles(Folder, Prefix + "*" + Extension))
            {
                var name = Path.GetFileNameWithoutExtension(file).AsSpan(Prefix.Length);
                if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > highest) highest = n;
            }
        }
        return Path.Combine(Folder, Prefix + (highest + 1).ToString("D4", CultureInfo.InvariantCulture) + Extension);
    }
}
