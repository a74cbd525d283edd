using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>
/// The eight maps, growing harder: more cups and longer courses, then barriers before cup clusters,
/// wide gaps that need a second tap in the air, narrower platforms, cups floating by the course.
/// </summary>
static class Levels
{
    public static IEnumerable<(int Number, JsonObject Json)> All()
    {
        yield return (1, Build(1, "Materials/platform", 3f, t => t
            .Run(1, "c").Gap().Run(2, "c.").Gap().Run(2, "c.")));
        yield return (2, Build(2, "Materials/platform_mint", 3f, t => t
            .Run(2, "cc").Gap().Run(3, "c.c").Gap().Run(2, "c.").FloatingCup(1)));
        // Barriers stand on a platform's later spots: one hit throws the racer back onto the same platform.
        yield return (3, Build(3, "Materials/platform_lilac", 3f, t => t
            .Run(2, "c.").Gap().Run(4, ".bcc").Gap().Run(2, ".c").FloatingCup(-1).Gap().Run(3, ".bc")));
        yield return (4, Build(4, "Materials/platform_sky", 2.7f, t => t
            .Run(2, "cc").WideGap().Run(2, ".c").Gap().Run(4, ".bcc").FloatingCup(1)));
        yield return (5, Build(5, "Materials/platform_lemon", 2.6f, t => t
            .Run(2, "cc").Gap().Run(4, ".xcc").WideGap().Run(2, ".c").Gap().Run(4, ".bcc").FloatingCup(-1)));
        yield return (6, Build(6, "Materials/platform", 2.3f, t => t
            .Run(2, "c.").WideGap().Run(3, ".cc").FloatingCup(1).Gap().Run(3, ".xc").WideGap().Run(2, ".c")));
        yield return (7, Build(7, "Materials/platform_mint", 2.2f, t => t
            .Run(3, "ccc").Gap().Run(4, ".bcc").WideGap().Run(2, ".c").FloatingCup(-1).Gap().Run(3, ".xc").WideGap().Run(2, ".c")));
        yield return (8, Build(8, "Materials/platform_lilac", 2.0f, t => t
            .Run(3, "ccc").WideGap().Run(4, ".bcc").Gap().Run(2, ".x").FloatingCup(1).WideGap().Run(3, ".cc").Gap().Run(4, ".bxc").FloatingCup(-1)));
    }

    static JsonObject Build(int n, string material, float width, Action<Track> lay)
    {
        var course = new Course("level" + n) { Width = width, PlatformMaterial = material };
        var track = new Track(course, width);
        lay(track);
        track.Finish();
        return course.Build();
    }
}
