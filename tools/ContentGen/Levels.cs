using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>The eight maps, from a gentle first course to long ones with barriers and wide gaps.</summary>
static class Levels
{
    const float H = Course.Hop;

    public static IEnumerable<(int Number, JsonObject Json)> All()
    {
        yield return (1, Level1());
        for (int n = 2; n <= 8; n++) yield return (n, Stepped(n));
    }

    /// <summary>Three platforms with a cup on each landing spot; one short gap between them.</summary>
    static JsonObject Level1()
    {
        var c = new Course("level1");
        // The racer's own first landing carries it to 1 hop; every tap after that adds one hop.
        c.Platform(-2f, 2 * H + 1.6f);
        c.Cup(2 * H);
        c.Platform(3 * H - 1.2f, 5 * H + 1.6f);
        c.Cup(4 * H);
        c.Platform(6 * H - 1.2f, 8 * H + 1.2f);
        c.Cup(7 * H);
        c.Finish(8 * H + 2.1f);
        return c.Build();
    }

    /// <summary>A longer course of platforms and cups; later maps add barriers.</summary>
    static JsonObject Stepped(int n)
    {
        var c = new Course("level" + n);
        int hops = 8 + n;
        c.Platform(-2f, 2 * H + 1.6f);
        c.Cup(2 * H);
        int at = 2;
        while (at < hops)
        {
            int len = 2 + (at % 2);
            float z0 = (at + 1) * H - 1.2f, z1 = (at + len) * H + 1.6f;
            c.Platform(z0, z1);
            if (n >= 3 && at % 3 == 0) c.Barrier((at + 1) * H + 2.1f);
            c.Cup((at + len) * H);
            at += len;
        }
        c.Finish((at) * H + 2.1f);
        return c.Build();
    }
}
