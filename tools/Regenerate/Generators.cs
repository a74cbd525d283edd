using System.Reflection;

namespace Regenerate;

/// <summary>
/// A content generator under tools/: what it makes, and its command line for an output folder laid
/// out as the repository. It runs in this process through that command line, as a person runs it.
/// </summary>
public sealed record Generator(string Name, string Makes, Func<string, string[]> Arguments, string? MadeWith = null)
{
    /// <summary>The generator's project folder, from the repository root.</summary>
    public string Project => "tools/" + Name;

    /// <summary>Runs the generator into the repository-shaped folder <paramref name="root"/>.</summary>
    /// <exception cref="InvalidOperationException">It ended with an exit code other than 0 (it said why on the console).</exception>
    public void Run(string root)
    {
        foreach (var folder in Generators.OutputFolders) Directory.CreateDirectory(Path.Combine(root, folder));
        var entry = Assembly.Load(new AssemblyName(Name)).EntryPoint
            ?? throw new InvalidOperationException($"{Name} has no entry point");
        object?[]? parameters = entry.GetParameters().Length == 0 ? null : [Arguments(root)];
        var result = entry.Invoke(null, BindingFlags.DoNotWrapExceptions, null, parameters, null);
        if (result is int code && code != 0)
            throw new InvalidOperationException($"{Name} failed with exit code {code} ({string.Join(' ', Arguments(root))})");
    }
}

public static class Generators
{
    /// <summary>The game's assets, from the repository root.</summary>
    public const string AssetsFolder = "src/CupRacer/assets";

    /// <summary>Where generated files go besides the assets: the sheet's preview and the Windows icon.</summary>
    internal static readonly string[] OutputFolders = [AssetsFolder, "docs", "src/CupRacer.Desktop"];

    static string Assets(string root) => Path.Combine(root, AssetsFolder);

    /// <summary>Every generator, in the order they run. Each one's files are its own: no two write the same file.</summary>
    public static IReadOnlyList<Generator> All { get; } =
    [
        new("ContentGen", "the JSON templates: start scene, maps, racer, ball, HUD, settings window, materials",
            root => [Assets(root)]),
        new("UiSheet", "the sprite sheet (ui.png, ui.atlas.json), the program's icon (Textures/AppIcon.png, src/CupRacer.Desktop/CupRacer.ico), the sheet's preview docs/ui-sheet.png",
            root => [Assets(root), "--preview", Path.Combine(root, "docs", "ui-sheet.png"), "--ico", Path.Combine(root, "src", "CupRacer.Desktop", "CupRacer.ico")],
            MadeWith: "the committed pictures are drawn with DejaVu Sans Bold (Debian: fonts-dejavu-core); another font draws other pixels"),
        new("WaterMaps", "the water's height maps (Textures/WaterHeight1.png, Textures/WaterHeight2.png)",
            root => [Assets(root)]),
        new("SoundGen", "the sounds (Sounds/*.wav, Sounds/*.qoa)",
            root => [Assets(root)]),
    ];

    /// <summary>Folders of the assets that are written by hand: no generator writes there, and files there are edited directly.</summary>
    public static IReadOnlyList<string> HandMade { get; } = ["Effects", "Shaders"];
}
