using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using CupRacer.Racers;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Content;

/// <summary>The rivals' lanes in the generated maps: spawn points, a lane cup at every cup of the player's line, room for them on the platforms.</summary>
public sealed class LaneContentTests
{
    /// <summary>A lane cup's rim is this far from its middle (the cup's mouth is 0.77 across).</summary>
    const float RimReach = 0.385f;

    /// <summary>A cup standing on a platform has its middle above this; one floating by the course, below.</summary>
    const float StandingAbove = 0.5f;

    [Theory]
    [MemberData(nameof(EveryMap.Numbers), MemberType = typeof(EveryMap))]
    public void Each_rival_has_a_cup_beside_every_cup_of_the_players_line_on_ground_wide_enough_for_it(int map)
    {
        using var game = new TestGame();
        var engine = game.Engine;
        var level = engine.Resources!.Load<SceneObject>("Maps/level" + map)!;
        var road = level.Transform.GetChildByName("road0")!;
        var born = level.Transform.GetChildByName("BornPos")!;
        var cups = new List<Cup>();
        road.SceneObject.GetComponentsInChildren(cups);
        var platforms = new List<BoxCollider>();
        road.SceneObject.GetComponentsInChildren(platforms);
        platforms.RemoveAll(p => !p.CompareTag("ground"));

        // The player's line: its standing cups (a cup floating by the course sits low in the water).
        var line = cups.Where(c => c.lane == 0 && c.Transform.Position.Y > StandingAbove).Select(c => c.Transform.Position).ToList();
        Assert.NotEmpty(line);
        for (int lane = 1; lane <= 2; lane++)
        {
            float x = born.GetChildByName("P_" + lane)!.Position.X;
            Assert.Equal(lane == 1 ? -1.2f : 1.2f, x, 3); // the first rival's lane to the left, the second's to the right
            var laneCups = cups.Where(c => c.lane == lane).Select(c => c.Transform.Position).ToList();
            Assert.Equal(line.Select(p => (p.Y, p.Z)).Order(), laneCups.Select(p => (p.Y, p.Z)).Order());
            Assert.All(laneCups, p => Assert.Equal(x, p.X, 3));
            foreach (var p in laneCups)
            {
                // The ground under the lane, from the line's middle outwards: the platform and its lane's strip, edge to edge.
                var under = platforms.Where(b => Spans(b, p.Z))
                    .Select(b => (From: MathF.Sign(x) * b.Transform.Position.X - b.Transform.LossyScale.X / 2f, To: MathF.Sign(x) * b.Transform.Position.X + b.Transform.LossyScale.X / 2f))
                    .Where(e => e.To > 0f).OrderBy(e => e.From).ToList();
                Assert.True(under.Count > 0 && under[0].From <= 0f, $"map {map}: lane {lane}'s cup at z {p.Z} stands on no platform");
                float reach = under[0].To;
                foreach (var e in under.Skip(1))
                    if (e.From <= reach + 1e-3f) reach = MathF.Max(reach, e.To);
                Assert.True(MathF.Abs(x) + RimReach + 0.2f <= reach + 1e-3f, $"map {map}: the ground at z {p.Z} reaches {reach} to the side, too little for lane {lane}");
            }
        }
        // Each lane's cups wear its racer's band: the rivals' colours, not the line's red.
        var bands = cups.Where(c => c.Transform.Position.Y > StandingAbove).GroupBy(c => c.lane)
            .ToDictionary(g => g.Key, g => g.Select(c => c.GetComponent<MeshRenderer>()!.SharedMaterials[1]!.Name).Distinct().Single());
        Assert.Equal(3, bands.Values.Distinct().Count());
    }

    static bool Spans(BoxCollider box, float z)
    {
        float centre = box.Transform.Position.Z, half = box.Transform.LossyScale.Z / 2f;
        return z >= centre - half && z <= centre + half;
    }
}
