// Generates the game's sounds from nothing but arithmetic: the effects as 16-bit mono WAV and the
// two music loops as QOA, all at 22050 Hz, into Sounds/ of the assets folder.
//
//   dotnet run --project tools/SoundGen -- [ASSETS_FOLDER] [--preview FOLDER]
//
// ASSETS_FOLDER defaults to src/CupRacer/assets of the repository around the working folder. The
// output is the same byte for byte on every run. --preview also writes every sound as WAV into
// FOLDER, the music decoded back from its QOA file, to listen to what the game plays.
using SoundGen;

string? assets = null, preview = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
    else if (!args[i].StartsWith("--", StringComparison.Ordinal) && assets == null) assets = args[i];
    else
    {
        Console.Error.WriteLine($"sound generator: unknown argument '{args[i]}'; usage: SoundGen [ASSETS_FOLDER] [--preview FOLDER]");
        return 2;
    }
}
assets ??= FindAssets();
if (assets == null)
{
    Console.Error.WriteLine("sound generator: no src/CupRacer/assets above the working folder; give the assets folder");
    return 2;
}
long total = 0;
foreach (var path in Catalog.WriteAll(assets))
{
    long size = new FileInfo(path).Length;
    total += size;
    Console.WriteLine($"{path}: {size / 1024.0:F1} KB");
}
Console.WriteLine($"{total / 1024.0:F1} KB in all");
if (preview != null)
{
    Directory.CreateDirectory(preview);
    foreach (var entry in Catalog.All)
    {
        var written = Path.Combine(assets, Catalog.Folder, entry.FileName);
        var wav = Path.Combine(preview, entry.Name + ".wav");
        if (entry.Format == SoundFormat.Wav) File.Copy(written, wav, overwrite: true);
        else SoundFile.QoaToWav(written, wav);
    }
    Console.WriteLine($"{preview}: every sound as WAV");
}
return 0;

static string? FindAssets()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "CupRacer", "assets");
        if (Directory.Exists(candidate)) return candidate;
    }
    return null;
}
