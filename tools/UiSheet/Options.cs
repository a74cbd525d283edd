/*
 * Turns the command line into the paths the rest of the tool reads. Parse walks the arguments
 * once, then fills what was left out from the repository found above the working folder. Without a
 * repository only the output folder is compulsory; the preview and icon paths stay null, and
 * Program skips those files.
 */
namespace UiSheet;

/// <summary>Where the tool writes, from its command line; defaults are inside the repository that holds the working folder.</summary>
sealed record Options(string OutputFolder, string? PreviewFile, string? SpritesFolder, string? FontFile, string? IcoFile)
{
    public const string Usage = "usage: dotnet run --project tools/UiSheet -- [OUTPUT_FOLDER] [--preview FILE.png] [--sprites FOLDER] [--font FILE.ttf] [--ico FILE.ico]";

    public static Options Parse(string[] args)
    {
        string? output = null, preview = null, sprites = null, font = null, ico = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A flag given twice keeps its last value, while a second positional argument is
            // refused.
            switch (args[i])
            {
                case "--preview": preview = Next(args, ref i); break;
                case "--sprites": sprites = Next(args, ref i); break;
                case "--font": font = Next(args, ref i); break;
                case "--ico": ico = Next(args, ref i); break;
                case "-h" or "--help": throw new ArgumentException(Usage);
                default:
                    if (args[i].StartsWith('-') || output != null) throw new ArgumentException($"unexpected argument '{args[i]}'" + Environment.NewLine + Usage);
                    output = args[i];
                    break;
            }
        }
        var repo = FindRepository(Directory.GetCurrentDirectory());
        // The repository is consulted only for missing values, so an explicit output folder works
        // anywhere.
        if (output == null)
            output = repo != null ? Path.Combine(repo, "src", "CupRacer", "assets")
                : throw new ArgumentException("not inside the CupRacer repository: give the output folder" + Environment.NewLine + Usage);
        if (preview == null && repo != null) preview = Path.Combine(repo, "docs", "ui-sheet.png");
        if (ico == null && repo != null) ico = Path.Combine(repo, "src", "CupRacer.Desktop", "CupRacer.ico");
        // The font path stays as typed, and null makes FontLocator search its own candidates.
        return new Options(Path.GetFullPath(output), FullOrNull(preview), FullOrNull(sprites), font, FullOrNull(ico));
    }

    static string? FullOrNull(string? path) => path == null ? null : Path.GetFullPath(path);

    /// <summary>
    /// Moves the caller's index onto the value, so the loop's own increment then steps past it.
    /// With "--font" as the sole argument, i becomes 1, equals the length, and the message names
    /// args[0].
    /// </summary>
    static string Next(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value" + Environment.NewLine + Usage);

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds CupRacer.slnx.</summary>
    static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CupRacer.slnx"))) return dir.FullName;
        return null;
    }
}
