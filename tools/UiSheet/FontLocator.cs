using SkiaSharp;

namespace UiSheet;

/// <summary>Finds the bold TrueType face the titles are cut from. The committed sheet was made with DejaVu Sans Bold.</summary>
static class FontLocator
{
    static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The face at <paramref name="requested"/>, or the first known bold face on this system.</summary>
    /// <exception cref="FileNotFoundException">No usable font was found.</exception>
    public static SKTypeface Open(string? requested)
    {
        if (requested != null)
            return Load(requested) ?? throw new FileNotFoundException($"the font '{requested}' cannot be opened as a TrueType face", requested);
        foreach (var path in s_candidates)
        {
            if (!File.Exists(path)) continue;
            var face = Load(path);
            if (face != null)
            {
                Console.WriteLine($"font: {path}");
                return face;
            }
        }
        throw new FileNotFoundException(
            "no bold TrueType font found; looked for:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", s_candidates)
            + Environment.NewLine + "install DejaVu Sans (Debian: apt-get install fonts-dejavu-core) or pass --font FILE.ttf");
    }

    static SKTypeface? Load(string path) => File.Exists(path) ? SKTypeface.FromFile(path) : null;
}
