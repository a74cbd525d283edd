namespace Regenerate;

/// <summary>A file a generator made: its place from the repository root ('/' between folders) and where it was written.</summary>
public sealed record GeneratedFile(string Path, Generator By, string WrittenTo);

/// <summary>
/// Every generator run once, each into a temporary folder of its own laid out as the repository, so
/// each file is known by the generator that made it. Disposing deletes the folders.
/// </summary>
public sealed class Regeneration : IDisposable
{
    readonly string temp;

    Regeneration(string temp, IReadOnlyList<GeneratedFile> files)
    {
        this.temp = temp;
        Files = files;
    }

    /// <summary>What the generators made, by generator in their order, then by path.</summary>
    public IReadOnlyList<GeneratedFile> Files { get; }

    /// <summary>Runs <paramref name="generators"/> (every one by default).</summary>
    public static Regeneration Run(IReadOnlyList<Generator>? generators = null)
    {
        var temp = Directory.CreateTempSubdirectory("cupracer-content-").FullName;
        try
        {
            var files = new List<GeneratedFile>();
            foreach (var generator in generators ?? Generators.All)
            {
                var root = Path.Combine(temp, generator.Name);
                generator.Run(root);
                files.AddRange(RelativeFiles(root).Select(p => new GeneratedFile(p, generator, Path.Combine(root, p))));
            }
            return new Regeneration(temp, files);
        }
        catch
        {
            Directory.Delete(temp, recursive: true);
            throw;
        }
    }

    /// <summary>How the repository at <paramref name="repositoryRoot"/> differs from what was made.</summary>
    public IReadOnlyList<Finding> CompareWith(string repositoryRoot) => Comparison.Compare(Files, repositoryRoot);

    /// <summary>Copies each made file that is new or different into <paramref name="root"/>; returns their paths.</summary>
    public IReadOnlyList<string> CopyInto(string root)
    {
        var changed = new List<string>();
        foreach (var file in Files)
        {
            var target = Path.Combine(root, file.Path);
            if (File.Exists(target) && Comparison.SameBytes(file.WrittenTo, target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file.WrittenTo, target, overwrite: true);
            changed.Add(file.Path);
        }
        return changed;
    }

    /// <summary>The files under <paramref name="root"/>, relative to it with '/' between folders, in ordinal order.</summary>
    internal static IEnumerable<string> RelativeFiles(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal)
            : [];

    public void Dispose() => Directory.Delete(temp, recursive: true);
}
