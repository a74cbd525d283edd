using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;
using CupRacer.Racers;
using CupRacer.Tests.Bot;
using CupRacer.Water;

namespace CupRacer.Tests.Content;

/// <summary>The eight maps as a player meets them, each built by the game from its template.</summary>
public sealed class MapContentTests
{
    public static TheoryData<int> Maps => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// A racer only moves along its own line (its x never changes), so a cup that looks collectible
    /// must stand on that line, on a platform, where the racer can come down into it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_cup_stands_on_a_platform_in_a_racers_line(int map)
    {
        using var game = new HeadlessGame(level: map);
        var level = game.Game.level!;
        var colliders = new List<Collider>();
        level.GetComponentsInChildren(colliders);
        var platforms = colliders.Where(c => c.SceneObject.CompareTag("ground") && !c.IsTrigger).Select(c => c.Bounds).ToList();
        var lines = level.Transform.GetChildByName("BornPos")!.Children.Select(p => p.Position.X).ToList();
        var cups = new List<Cup>();
        level.GetComponentsInChildren(cups);

        Assert.True(cups.Count >= 4, $"map {map} has {cups.Count} cups");
        foreach (var cup in cups)
        {
            var p = cup.Transform.Position;
            float bottom = p.Y - 0.5f; // a cup is one unit tall, centred on its origin
            Assert.True(lines.Any(x => MathF.Abs(x - p.X) < 1e-3f), $"map {map}: the cup at {p} is in no racer's line");
            Assert.True(platforms.Any(b => p.X > b.min.X && p.X < b.max.X && p.Z > b.min.Z && p.Z < b.max.Z && MathF.Abs(b.max.Y - bottom) < 0.01f),
                $"map {map}: the cup at {p} stands on no platform");
        }
    }

    [Fact]
    public void Each_map_has_platforms_water_and_a_sky_of_its_own()
    {
        var looks = new List<(Color Platform, Color Water, Color Sky)>();
        for (int map = 1; map <= 8; map++)
        {
            using var game = new HeadlessGame(level: map);
            var renderers = new List<MeshRenderer>();
            game.Game.level!.GetComponentsInChildren(renderers);
            var platform = renderers.First(r => r.SceneObject.CompareTag("ground")).SharedMaterial!.Color;
            var water = game.Engine.FindObjectOfType<Water3>()!.m_Water3Material!.GetColor("_BaseColor");
            looks.Add((platform, water, game.Engine.RenderSettings.SkyHorizonColor));
        }

        Assert.Equal(looks.Count, looks.Select(l => l.Platform).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Water).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Sky).Distinct().Count());
    }
}
