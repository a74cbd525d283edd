using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>
/// The eight maps. Each teaches one thing more than the one before: hops and cups over small gaps;
/// platforms that step up and down; rows of cups that a steady rhythm collects, and short
/// platforms; long gaps that need a second tap in the air; long gaps onto short platforms, where the
/// second tap must be in time; barriers where a careless rhythm comes down; stones that sink under a
/// racer that lingers; and all of it at once.
/// </summary>
static class Levels
{
    public static IEnumerable<(int Number, JsonObject Json)> All()
    {
        // Hops and cups over small gaps.
        yield return (1, Build(1, 3f, t => t
            .Hops("c").Gap(cup: true).Hops(".c").Gap().Hops("cc")));
        // Platforms that step up and down.
        yield return (2, Build(2, 3f, t => t
            .Hops("c").Step(0.8f, cup: true).Hops(".").Gap(0.8f).Hops("c").Step(-0.8f, cup: true).Gap(-0.8f).Hops("cc")));
        // Rows of cups that a steady rhythm collects, and short platforms on the way.
        yield return (3, Build(3, 2.9f, t => t
            .Hops(".cccc").Stone(2.2f, 0.8f).Stone(2f, cup: true).Gap(-0.8f, cup: true).Hops("ccc")));
        // Long gaps: a second tap in the air carries the racer across.
        yield return (4, Build(4, 2.8f, t => t
            .Hops("cc").Long().Hops("c").Gap(0.8f, 1.4f).Hops("c.").Long(-0.8f).Hops(".cc.").Long().Hops(".cc")));
        // Long gaps onto short platforms: the second tap must come in time, and a cup there rewards it.
        yield return (5, Build(5, 2.7f, t => t
            .Hops("cc").LongStone(2.4f).Gap(0.8f).Hops(".c.").LongStone(2.2f, cup: true).Gap(-0.8f).Hops(".c.c.").LongStone(2f, cup: true).Gap().Hops(".cc")));
        // Barriers where a careless rhythm comes down.
        yield return (6, Build(6, 2.6f, t => t
            .Hops("c.b.c").Gap(gap: 1.4f).Hops(".cb.c.").Long().Hops(".b.cc")));
        // Stones that sink a moment after the racer lands on them: keep the rhythm going.
        yield return (7, Build(7, 2.4f, t => t
            .Hops("cc").Stone(2.2f, sinks: true).Stone(2.2f, cup: true, sinks: true).Gap(0.8f).Hops(".cb.c").Step(-0.8f).Hops(".")
            .LongStone(1.6f, 0.8f, cup: true).Gap(-0.8f).Hops(".").Stone(2f, sinks: true).LongStone(1.8f, cup: true, sinks: true).Gap().Hops(".b.cc")));
        // All of it at once.
        yield return (8, Build(8, 2.2f, t => t
            .Hops("cc").LongStone(1.8f, 0.8f, cup: true).Gap(-0.8f).Hops(".cb").Stone(2f, cup: true, sinks: true).LongStone(1.6f, cup: true).Gap()
            .Hops(".c.b.c.").Step(0.8f).LongStone(1.8f, cup: true, sinks: true).Gap(-0.8f).Hops(".cc")));
    }

    static JsonObject Build(int n, float width, Action<Track> lay)
    {
        var course = new Course("level" + n) { Width = width, Palette = Palette.All[n - 1] };
        var track = new Track(course);
        lay(track);
        track.Finish();
        return course.Build();
    }
}
