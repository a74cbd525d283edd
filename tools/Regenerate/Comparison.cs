namespace Regenerate;

public enum FindingKind
{
    /// <summary>The committed file is not what its generator makes now.</summary>
    Differs,

    /// <summary>A generator makes the file but the repository has none.</summary>
    Missing,

    /// <summary>Two generators make the same file: one of them would be lost.</summary>
    MadeTwice,

    /// <summary>A file of the assets that no generator makes, outside the hand-made folders.</summary>
    Unclaimed,
}

/// <summary>One way the repository differs from the regenerated content, said so a person can act on it.</summary>
public sealed record Finding(FindingKind Kind, string Path, string Message)
{
    public override string ToString() => Message;
}

/// <summary>Compares generated files with the repository's: the one comparison behind the check and the test.</summary>
public static class Comparison
{
    /// <summary>The one command that makes every generated file again.</summary>
    public const string RegenerateCommand = "dotnet run --project tools/Regenerate -c Release";

    /// <summary>
    /// Every generated file against the repository's copy (differing ones first, in the generators'
    /// order, then the missing ones), then the assets' files that nothing made.
    /// </summary>
    public static IReadOnlyList<Finding> Compare(IReadOnlyList<GeneratedFile> made, string repositoryRoot)
    {
        var differs = new List<Finding>();
        var missing = new List<Finding>();
        var twice = new List<Finding>();
        var firstMaker = new Dictionary<string, Generator>(StringComparer.Ordinal);
        foreach (var file in made)
        {
            if (firstMaker.TryGetValue(file.Path, out var other))
            {
                twice.Add(new(FindingKind.MadeTwice, file.Path, $"{file.Path} is made by both {other.Name} and {file.By.Name}: one of them must stop writing it"));
                continue;
            }
            firstMaker.Add(file.Path, file.By);
            var committed = Path.Combine(repositoryRoot, file.Path);
            if (!File.Exists(committed))
                missing.Add(new(FindingKind.Missing, file.Path, $"{file.Path} is made by {file.By.Name} but is not in the repository: run {RegenerateCommand} and commit it"));
            else if (!SameBytes(file.WrittenTo, committed))
                differs.Add(new(FindingKind.Differs, file.Path,
                    $"{file.Path} differs from what {file.By.Name} makes now ({FirstDifference(committed, file.WrittenTo)}): "
                    + $"change {file.By.Project}, not its output, then run {RegenerateCommand} and commit what it changes"
                    + (file.By.MadeWith is { } note ? $"; {note}" : "")));
        }
        var findings = new List<Finding>(differs);
        findings.AddRange(missing);
        findings.AddRange(twice);
        findings.AddRange(Unclaimed(firstMaker.Keys.ToHashSet(StringComparer.Ordinal), repositoryRoot));
        return findings;
    }

    static IEnumerable<Finding> Unclaimed(HashSet<string> made, string repositoryRoot)
    {
        var handMade = string.Join(", ", Generators.HandMade.Select(f => f + "/"));
        foreach (var asset in Regeneration.RelativeFiles(Path.Combine(repositoryRoot, Generators.AssetsFolder)))
        {
            var path = Generators.AssetsFolder + "/" + asset;
            if (made.Contains(path) || Generators.HandMade.Any(f => asset.StartsWith(f + "/", StringComparison.Ordinal))) continue;
            yield return new(FindingKind.Unclaimed, path,
                $"{path} is made by no generator and is outside the hand-made folders ({handMade}): delete it if a generator no longer makes it, or move it into one of those");
        }
    }

    internal static bool SameBytes(string a, string b)
    {
        var infoA = new FileInfo(a);
        var infoB = new FileInfo(b);
        return infoA.Length == infoB.Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    static readonly string[] s_textExtensions = [".json", ".glsl", ".txt", ".md"];

    /// <summary>Where the two files part: the first differing line of a text file, else the first differing byte.</summary>
    static string FirstDifference(string committed, string generated)
    {
        if (s_textExtensions.Contains(Path.GetExtension(committed), StringComparer.OrdinalIgnoreCase))
        {
            var c = File.ReadAllLines(committed);
            var g = File.ReadAllLines(generated);
            for (int i = 0; i < Math.Max(c.Length, g.Length); i++)
            {
                string? cl = i < c.Length ? c[i] : null, gl = i < g.Length ? g[i] : null;
                if (cl != gl) return $"line {i + 1}: committed {Quote(cl)}, generated {Quote(gl)}";
            }
            return "only in line endings";
        }
        var cb = File.ReadAllBytes(committed);
        var gb = File.ReadAllBytes(generated);
        int at = cb.AsSpan().CommonPrefixLength(gb);
        return $"{cb.Length} bytes committed, {gb.Length} generated, first difference at byte {at}";
    }

    static string Quote(string? line)
    {
        if (line == null) return "(no line)";
        var t = line.Trim();
        return t.Length > 80 ? $"`{t[..77]}...`" : $"`{t}`";
    }
}
