/*
 * Holds the repository to what its generators make, and tests the comparison that does so. One
 * test runs the real generators and compares their output with the repository found above the test
 * binaries. The tests in the middle write small made and committed trees under a temporary folder
 * and check which finding Comparison.Compare returns for each kind of mismatch. The last one reads
 * the solution and the README to see that the tools are listed there.
 */
using Regenerate;

namespace CupRacer.Tests.Content;

/// <summary>
/// The generated files in the repository (templates, sprite sheet and icon, water maps, sounds) are
/// what the generators in tools/ make now: a hand edit of an output, or a generator change whose
/// output was not committed, fails here.
/// </summary>
public sealed class GeneratedContentTests : IDisposable
{
    static readonly string s_repository = Repository.Find(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("No CupRacer.slnx above " + AppContext.BaseDirectory);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case writes into its
    /// own empty folder and Dispose removes it afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-compare-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Every_generator_makes_the_committed_files_again_byte_for_byte_and_nothing_else_lies_in_the_assets()
    {
        // Held until the test ends, because the loop below still reads its Files after the
        // comparison.
        using var made = Regeneration.Run();

        var findings = made.CompareWith(s_repository);

        Assert.True(findings.Count == 0, $"the repository is not what the generators make now ({findings.Count} {(findings.Count == 1 ? "finding" : "findings")}, first differing file first):\n" + string.Join("\n", findings));
        // A generator that wrote nothing (its output folder argument ignored, say) would leave its files unchecked.
        foreach (var generator in Generators.All)
            Assert.True(made.Files.Any(f => f.By == generator && f.Path.StartsWith(Generators.AssetsFolder + "/", StringComparison.Ordinal)),
                $"{generator.Name} wrote nothing into the assets folder it was given");
    }

    /// <summary>
    /// The tests write the made files themselves, so these two generators return nothing and serve
    /// to give the findings a name and a note to quote.
    /// </summary>
    static readonly Generator s_maker = new("ContentGen", "test", _ => []);
    static readonly Generator s_otherMaker = new("UiSheet", "test", _ => [], MadeWith: "a note on how it draws");

    /// <summary>Lays out a made file and the repository's copy of it (null: none), then compares.</summary>
    IReadOnlyList<Finding> Compare(string path, string made, string? committed, params (string Path, string Text)[] alsoCommitted)
    {
        var madeFile = Write(Path.Combine(dir, "made"), path, made);
        var repository = Path.Combine(dir, "repository");
        // Created up front so that the repository folder exists even when nothing is committed to
        // it.
        Directory.CreateDirectory(repository);
        if (committed != null) Write(repository, path, committed);
        foreach (var (p, text) in alsoCommitted) Write(repository, p, text);
        return Comparison.Compare([new GeneratedFile(path, s_maker, madeFile)], repository);
    }

    /// <summary>
    /// Returns the full path, which GeneratedFile takes beside the path relative to the root. The
    /// parent folders are created first, since File.WriteAllText does not create them.
    /// </summary>
    static string Write(string root, string path, string text)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    const string Level = "src/CupRacer/assets/Maps/level3.json";

    [Theory]
    // A value changed by hand: the file, its generator and the line are named.
    [InlineData("{\n  \"z\": 4.25\n}\n", "{\n  \"z\": 5\n}\n", "line 2: committed `\"z\": 5`, generated `\"z\": 4.25`")]
    // A line added at the end.
    [InlineData("{}\n", "{}\n{}\n", "line 2: committed `{}`, generated (no line)")]
    public void A_committed_file_edited_by_hand_is_named_with_its_generator_and_where_it_parts(string made, string committed, string where)
    {
        var f = Assert.Single(Compare(Level, made, committed));

        Assert.Equal((FindingKind.Differs, Level), (f.Kind, f.Path));
        Assert.Contains("ContentGen", f.Message);
        Assert.Contains(where, f.Message);
    }

    [Fact]
    public void A_binary_file_that_differs_is_named_with_the_first_byte_that_differs()
    {
        const string sheet = "src/CupRacer/assets/ui.png";
        // Both texts are plain ASCII and File.WriteAllText adds no byte order mark, so characters
        // equal bytes: 8 here against 9 committed. Counted from 0, "PNG-ab" fills bytes 0 to 5,
        // and c meets X at byte 6.
        var made = Write(Path.Combine(dir, "made"), sheet, "PNG-abcd");
        var repository = Path.Combine(dir, "repository");
        Write(repository, sheet, "PNG-abXd!");

        var f = Assert.Single(Comparison.Compare([new GeneratedFile(sheet, s_otherMaker, made)], repository));

        Assert.Equal(FindingKind.Differs, f.Kind);
        Assert.Contains("9 bytes committed, 8 generated, first difference at byte 6", f.Message);
        Assert.Contains("a note on how it draws", f.Message); // why the same generator can draw otherwise elsewhere
    }

    [Fact]
    public void A_file_a_generator_makes_but_the_repository_lacks_is_named()
    {
        var f = Assert.Single(Compare(Level, "{}\n", committed: null));

        Assert.Equal((FindingKind.Missing, Level), (f.Kind, f.Path));
    }

    [Fact]
    public void An_asset_no_generator_makes_is_named_but_the_hand_made_folders_are_left_alone()
    {
        // The level itself is the same on both sides and gives no finding. Of the four extra files
        // only level9.json may be reported: Shaders and Effects are left alone although they lie
        // in the assets, and docs lies outside them.
        var findings = Compare(Level, "{}\n", "{}\n",
            ("src/CupRacer/assets/Maps/level9.json", "{}\n"),
            ("src/CupRacer/assets/Shaders/Water/Water3.glsl", "void main() {}\n"),
            ("src/CupRacer/assets/Effects/Splash.json", "{}\n"),
            ("docs/map1.png", "not an asset"));

        var f = Assert.Single(findings);
        Assert.Equal((FindingKind.Unclaimed, "src/CupRacer/assets/Maps/level9.json"), (f.Kind, f.Path));
    }

    [Fact]
    public void A_file_made_by_two_generators_is_named_once()
    {
        // Both copies equal the committed file, so the double claim is all there is to report, and
        // Assert.Single shows that it comes once and not once per generator.
        var first = Write(Path.Combine(dir, "a"), Level, "{}\n");
        var second = Write(Path.Combine(dir, "b"), Level, "{}\n");
        var repository = Path.Combine(dir, "repository");
        Write(repository, Level, "{}\n");

        var f = Assert.Single(Comparison.Compare([new(Level, s_maker, first), new(Level, s_otherMaker, second)], repository));

        Assert.Equal(FindingKind.MadeTwice, f.Kind);
        Assert.Contains("ContentGen and UiSheet", f.Message);
    }

    [Fact]
    public void Every_tool_is_in_the_solution_and_every_generator_is_in_the_readme()
    {
        var solution = File.ReadAllText(Path.Combine(s_repository, "CupRacer.slnx"));
        foreach (var project in Directory.GetFiles(Path.Combine(s_repository, "tools"), "*.csproj", SearchOption.AllDirectories))
        {
            // GetRelativePath uses the separator of the platform, while the solution is searched
            // for paths with forward slashes.
            var path = Path.GetRelativePath(s_repository, project).Replace(Path.DirectorySeparatorChar, '/');
            // The quotes make the whole path match, so a longer path that merely ends in this one
            // does not count.
            Assert.True(solution.Contains($"\"{path}\"", StringComparison.Ordinal), $"{path} is not in CupRacer.slnx");
        }

        var readme = File.ReadAllText(Path.Combine(s_repository, "README.md"));
        // IndexOf gives -1 when the heading is missing. That is ruled out before the value is used
        // below as a start index, where -1 would throw.
        int section = readme.IndexOf("## Changing the game's content", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has no section \"Changing the game's content\"");
        // The search starts at the heading, so a project named only further up in the README does
        // not count. The heading itself begins with #, so any match lies beyond index 0.
        foreach (var generator in Generators.All)
            Assert.True(readme.IndexOf($"`{generator.Project}`", section, StringComparison.Ordinal) > 0, $"the README's content section does not name `{generator.Project}`");
    }
}
