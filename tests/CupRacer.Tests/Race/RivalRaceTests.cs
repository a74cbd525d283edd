/*
 * Runs level 1 with the rivals switched on and checks how they share the race with the player. The
 * player is always first in the game's players list and the rivals follow, and the tests lean on
 * that order: a racer's index there is also the number of its lane. Short scenes use a RaceRun
 * with taps given by hand, while whole races use a HeadlessGame in which a HumanPlayer plays. That
 * player acts only when its Look is called, so the conditions passed to RunUntil call it before
 * they test anything.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Bot;
using CupRacer.Tests.Control;
using CupRacer.UI;

namespace CupRacer.Tests.Race;

/// <summary>Level 1 raced against the two computer racers: the start, their lanes and cups, their looks, and a race they drop out of.</summary>
public sealed class RivalRaceTests
{
    static RaceRun WithRivals(int seed = 1) => new(seed, s => s.SetInt(Game.RivalsKey, 1));

    /// <summary>
    /// Leaves out the player at index 0, so Rivals(game)[0] is the racer of lane 1 and [1] that of
    /// lane 2.
    /// </summary>
    static List<Charactor> Rivals(Game game) => game.players.Skip(1).Select(p => p.GetComponent<Charactor>()!).ToList();

    [Fact]
    public void Rivals_wait_for_the_first_tap_then_go()
    {
        using var run = WithRivals();
        run.SettleOnStart();
        var rivals = Rivals(run.Game);
        // Read only once the racers have settled: the check below allows 0.1 either way, and a
        // single hop covers about 4.
        var start = rivals.Select(r => r.Transform.Position.Z).ToList();

        run.Run(4f); // nobody has tapped yet
        Assert.Equal(GameStatus.WAITIING, run.Game.gameStatus);
        for (int i = 0; i < rivals.Count; i++)
        {
            Assert.False(rivals[i].IsInAir, $"{rivals[i].charactorName} hopped before the race began");
            Assert.InRange(rivals[i].Transform.Position.Z, start[i] - 0.1f, start[i] + 0.1f);
        }

        run.Tap();
        run.Run(1.5f);
        Assert.All(rivals, r => Assert.True(r.Transform.Position.Z > 5f, $"{r.charactorName} did not start")); // off with the race
    }

    [Fact]
    public void Each_rival_collects_cups_of_its_own_lane_and_the_player_only_those_of_its_line()
    {
        using var game = new HeadlessGame(seed: 2, rivals: true);
        var human = new HumanPlayer(2);
        var racers = game.Game.players.Select(p => p.GetComponent<Charactor>()!).ToList();
        // Waits for all three racers, not just the player, so that the stacks compared below are
        // final. A racer counts as done when it is past the finish or dead.
        Assert.True(game.RunUntil(g =>
        {
            human.Look(g);
            return racers.All(r => r.isReachEnd || r.Status == CharactorStatus.Died);
        }, 40f), "the race did not end");

        var taken = racers.Select(r => r.CollectedCups.Select(c => c.GetComponent<Cup>()!.lane).ToList()).ToList();
        for (int id = 0; id < racers.Count; id++)
        {
            // The lane check passes on an empty stack, so each rival must first have collected
            // something. The player is let off, since its stack may be empty.
            if (id > 0) Assert.True(taken[id].Count > 0, $"{racers[id].charactorName} collected nothing");
            Assert.All(taken[id], lane => Assert.Equal(id, lane)); // only cups of its own lane
        }
    }

    [Fact]
    public void Raced_alone_a_level_keeps_only_the_players_line_and_its_cups()
    {
        using var alone = new RaceRun();
        using var raced = WithRivals();

        // Counts only cups whose parent is road0. Cups with another parent would otherwise be
        // mixed into the comparison of the two courses.
        static List<Cup> CourseCups(RaceRun run) =>
            run.Engine.Scene.FindObjectsOfType<Cup>().Where(c => c.Transform.Parent?.Name == "road0").ToList();

        Assert.All(CourseCups(alone), c => Assert.Equal(0, c.lane));
        Assert.Empty(alone.Engine.Scene.FindObjectsOfType<LanePiece>()); // nor the strips that widen the course for the lanes
        Assert.Equal([1, 2], raced.Engine.Scene.FindObjectsOfType<LanePiece>().Select(p => p.lane).Distinct().Order());
        var lanes = CourseCups(raced).GroupBy(c => c.lane).ToDictionary(g => g.Key, g => g.Select(c => c.Transform.Position.Z).Order().ToList());
        Assert.Equal([0, 1, 2], lanes.Keys.Order());
        // Both sides are sorted by z, so the order in which the scene lists its cups does not
        // matter, but a missing or extra cup still fails.
        Assert.Equal(CourseCups(alone).Select(c => c.Transform.Position.Z).Order(), lanes[0]);
        Assert.Equal(lanes[0], lanes[1]); // a cup in each lane wherever the player's line has one
        Assert.Equal(lanes[0], lanes[2]);
    }

    [Fact]
    public void Rivals_have_their_own_bands_and_names_over_their_cups_and_no_camera_of_their_own_draws()
    {
        using var run = WithRivals();
        run.Frames(2);
        var racers = run.Game.players.Select(p => p.GetComponent<Charactor>()!).ToList();

        var bands = racers.Select(r => r.BandColor).ToList();
        Assert.Equal(3, bands.Distinct().Count()); // three colours: the player's and one each
        // The band list starts with the player, so RivalBands[0] belongs to bands[1] and
        // RivalBands[1] to bands[2].
        for (int k = 0; k < 2; k++)
            Assert.Equal(run.Engine.Resources!.Load<Material>(Game.RivalBands[k])!.Color, bands[k + 1]);
        Assert.Single(run.Engine.AllCameras, c => c.IsActiveAndEnabled); // the rivals' cameras draw nothing

        Assert.Null(racers[0].GetComponent<NameLabel>()); // the player has no name over its cup
        var names = Cfg.names.ToHashSet();
        foreach (var rival in racers.Skip(1))
        {
            var label = rival.GetComponent<NameLabel>()!.Label!;
            var text = label.GetComponent<TextLabel3D>()!;
            Assert.Contains(rival.charactorName, names);
            Assert.Equal((rival.charactorName, rival.BandColor, true), (text.Text, text.Color, text.Billboard));
            var over = label.Transform.Position - rival.Transform.Position;
            Assert.Equal(0f, over.X, 3);
            Assert.Equal(0f, over.Z, 3);
            Assert.InRange(over.Y, rival.TopHeight, rival.TopHeight + 1f); // just over the rim of its top cup
        }
        Assert.NotEqual(racers[1].charactorName, racers[2].charactorName);

        // A rival out of the race loses its name; the next level takes the labels away.
        racers[1].LeaveLevel();
        run.Frames(1);
        // Here labels[0] belongs to racers[1], which has just left, and labels[1] to the rival
        // still racing. The list is filled before the next level is entered, because the last
        // check needs the old label objects to see that they are gone.
        var labels = racers.Skip(1).Select(r => r.GetComponent<NameLabel>()!.Label!).ToList();
        Assert.False(labels[0].ActiveSelf);
        Assert.True(labels[1].ActiveSelf);
        run.Game.EnterLevel();
        run.Frames(1);
        Assert.All(labels, l => Assert.False(l.IsAlive()));
    }

    [Fact]
    public void Rivals_that_drop_out_or_finish_first_leave_the_race_to_the_player()
    {
        using var game = new HeadlessGame(seed: 3, rivals: true);
        var human = new HumanPlayer(3);
        var rivals = Rivals(game.Game);
        var camera = game.Game.cineCamera1!;
        Assert.True(game.RunUntil(g => { human.Look(g); return g.Game.gameStatus == GameStatus.GAMING; }, 5f), "the race did not start");

        // One rival leaves the water at once; the other is put down on the end platform, through first.
        rivals[0].LeaveLevel();
        var end = game.Engine.Find("endPlatform")!.Transform.Position;
        // The rival keeps its own X, so it comes down in its lane, 3 short of the platform's
        // position along the course. It has to reach its winning pose before the player finishes,
        // or the order checked below would change.
        rivals[1].Transform.Position = new Vector3(rivals[1].Transform.Position.X, 3f, end.Z - 3f);
        Assert.True(game.RunUntil(g => { human.Look(g); return rivals[1].Status == CharactorStatus.Win_Pose; }, 5f), "the rival did not finish");

        Assert.Equal(CharactorStatus.Died, rivals[0].Status);
        Assert.Equal(GameStatus.GAMING, game.Game.gameStatus); // the race goes on for the player
        Assert.Same(game.Racer.Transform, camera.Follow); // and the camera stays on the player

        Assert.True(game.RunUntil(g => { human.Look(g); return g.Game.gameStatus == GameStatus.SETTLE; }, 40f), "the player's race did not end");
        var hud = game.Run.Hud!;
        Assert.True(hud.isPass);
        var rows = RankRows(hud);
        // Places do not follow the order in which racers left the race: rivals[0] was out first
        // and still comes last, behind both racers that finished.
        Assert.Equal([("1st", rivals[1].charactorName), ("2nd", "Me"), ("3rd", rivals[0].charactorName)], rows.Select(r => (r.Place, r.Name)));
        // Second place comes to 100 before the bonus, which is worked out from the same balls the
        // game holds. With a bonus of 5, say, the HUD would have to show 105.
        Assert.Equal(20 + 80 + MainUI.BallBonus(game.Game.pingpongs), (int)hud.passGold); // second place pays 80 more
    }

    internal static List<(string Place, string Name, string Gold)> RankRows(MainUI hud)
    {
        var panel = hud.Transform.GetChildByName("RankBgImage")!;
        Assert.True(panel.SceneObject.ActiveSelf, "the finishing order is not shown");
        var rows = new List<(string, string, string)>();
        // Rows are looked up as Rank1, Rank2 and so on until a name is not found. A hidden row is
        // skipped rather than ending the search, so the result holds just the rows on show, in
        // panel order.
        for (int i = 1; panel.GetChildByName("Rank" + i) is { } row; i++)
        {
            if (!row.SceneObject.ActiveSelf) continue;
            string Text(string name) => row.GetChildByName(name)!.SceneObject.GetComponent<UIText>()!.Text;
            rows.Add((Text("Place"), Text("Name"), Text("Gold")));
        }
        return rows;
    }
}
