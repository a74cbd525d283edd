/*
 * Plays races against rivals through to the result screen and checks who is listed where, what the
 * player's place pays and what is stored. WithRivals seeds the settings, CrossTheFinish puts
 * racers through the finish line, FinishRace brings up the result, and the rows are read back with
 * RivalRaceTests.RankRows. Crossings must come before FinishRace, as the result is drawn from
 * them. The layout test compares screen rectangles from OnScreen, and the last test calls
 * MainUI.FinishingOrder directly with hand-made depths and reports.
 */
using System.Globalization;
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Race;
using CupRacer.UI;

namespace CupRacer.Tests.UI;

/// <summary>The result of a race against the rivals: the finishing order on the screen, and the gold the player's place pays.</summary>
public sealed class FinishingOrderTests
{
    /// <summary>
    /// Not zero, so a payout that replaced the stored gold instead of adding to it would show.
    /// </summary>
    const int StartGold = 100;

    static UiGameSession WithRivals(bool rivals = true) => new(beforeStart: e =>
    {
        e.Settings!.SetInt("GOLD", StartGold);
        e.Settings.SetInt(Game.RivalsKey, rivals ? 1 : 0);
    });

    /// <summary>
    /// Keeps the order of Game.players, in which index 0 is the player ("Me" in the rows) and 1 and
    /// 2 are the rivals.
    /// </summary>
    static List<Charactor> Racers(UiGameSession game) => game.Game.players.Select(p => p.GetComponent<Charactor>()!).ToList();

    /// <summary>Racers through the finish, in the order they crossed it, as the racers report it.</summary>
    static void CrossTheFinish(UiGameSession game, params Charactor[] order)
    {
        foreach (var racer in order)
        {
            // The flag and the report are separate inputs to the order: a racer with the flag
            // alone still ranks, but behind the reported ones, so a full crossing needs both.
            racer.isReachEnd = true;
            game.Bus.Emit(CTEventType.PLAYER_RANKING, racer.Transform);
        }
    }

    /// <summary>
    /// With one rival ahead the reward is 20 for the win, 10 for the ball and 80 for second place:
    /// 110, which takes the stored gold from 100 to 210.
    /// </summary>
    [Theory]
    [InlineData(0, 100, "1st")]
    [InlineData(1, 80, "2nd")]
    [InlineData(2, 60, "3rd")]
    public void A_won_race_pays_for_the_players_place_on_top_of_its_reward_and_stores_it_with_the_level(int rivalsAhead, int placeGold, string place)
    {
        using var game = WithRivals();
        var hud = game.Hud;
        var racers = Racers(game);
        var ahead = racers.Skip(1).Take(rivalsAhead).ToArray();
        // The player crosses last of those who cross. Rivals left out never reach the finish and
        // take the places below.
        CrossTheFinish(game, [.. ahead, racers[0]]);

        game.FinishRace(won: true, 2); // one ball in a row-2 cup: 10 more

        int reward = MainUI.BaseReward + 10 + placeGold;
        Assert.Equal("+ " + reward.ToString(CultureInfo.InvariantCulture), UiGameSession.TextOf(hud.prizeBgImage.GetChildByName("PrizeText")!));
        // Nothing was stored under LEVELID, so the race was level 1 and the win stores 2.
        Assert.Equal((2, StartGold + reward), (game.Engine.Settings!.GetInt("LEVELID"), game.Engine.Settings.GetInt("GOLD")));
        Assert.Equal(reward, game.Analytics.Finishes.Single().Score);

        var rows = RivalRaceTests.RankRows(hud);
        Assert.Equal(["1st", "2nd", "3rd"], rows.Select(r => r.Place));
        // Rows run from first place down, so the number of rivals ahead is also the index of the
        // player's row.
        Assert.Equal((place, "Me", "+" + placeGold.ToString(CultureInfo.InvariantCulture)), rows[rivalsAhead]);
        Assert.Equal(ahead.Select(r => r.charactorName), rows.Take(rivalsAhead).Select(r => r.Name));
        Assert.All(rows.Where(r => r.Name != "Me"), r => Assert.Equal("", r.Gold)); // only the player's place pays

        game.Run(1.9f);
        Assert.True(hud.Transform.GetChildByName("RankBgImage")!.LocalScale.X > 0.99f, "the finishing order did not pop in");
    }

    [Fact]
    public void A_lost_race_shows_the_order_and_pays_nothing()
    {
        using var game = WithRivals();
        var racers = Racers(game);
        CrossTheFinish(game, racers[2]);
        // The player is out; the other rival is still racing, further along than the player got.
        racers[1].Transform.Position = racers[0].Transform.Position + new Vector3(0f, 0f, 3f);

        game.FinishRace(won: false);

        Assert.Equal(StartGold, game.Engine.Settings!.GetInt("GOLD"));
        // The reported racer leads. The other two are ranked by depth, and the player is 3 units
        // behind racers[1], so comes last.
        Assert.Equal([(racers[2].charactorName, ""), (racers[1].charactorName, ""), ("Me", "")],
            RivalRaceTests.RankRows(game.Hud).Select(r => (r.Name, r.Gold)));
        game.Run(0.5f);
        Assert.True(game.Hud.Transform.GetChildByName("RankBgImage")!.LocalScale.X > 0.99f, "the finishing order did not pop in");
    }

    [Fact]
    public void Raced_alone_the_result_shows_no_order_and_pays_no_place()
    {
        using var game = WithRivals(rivals: false);
        game.FinishRace(won: true);
        // The panel stays in the HUD but inactive. A lone winner would otherwise count as first
        // and collect 100 more.
        Assert.False(game.Hud.Transform.GetChildByName("RankBgImage")!.SceneObject.ActiveSelf);
        Assert.Equal(StartGold + MainUI.BaseReward, game.Engine.Settings!.GetInt("GOLD"));
    }

    /// <summary>Where a node is drawn on the screen, once the result's animation has settled.</summary>
    static (Vector2 Min, Vector2 Max) OnScreen(UiGameSession game, Transform node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.SceneObject.GetComponent<UIRect>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so they span the rectangle; Min and Max below
        // sort each axis whichever way round they come.
        Vector2 a = new(corners[0].X, corners[0].Y), b = new(corners[2].X, corners[2].Y);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finishing_order_lies_clear_of_the_rest_of_the_result_screen_and_on_it(bool won)
    {
        using var game = WithRivals();
        var hud = game.Hud;
        game.FinishRace(won);
        game.Run(2.5f); // the screen is built and its pulses are at rest size or more
        var order = OnScreen(game, hud.Transform.GetChildByName("RankBgImage")!);
        var screen = OnScreen(game, hud.Transform);
        Assert.True(order.Min.X >= screen.Min.X && order.Max.X <= screen.Max.X && order.Min.Y >= screen.Min.Y && order.Max.Y <= screen.Max.Y,
            "the finishing order runs off the screen");

        // Each result screen shows its own set of nodes, so the panel is checked against those of
        // the outcome being tested.
        var shown = won
            ? new[] { hud.flag, hud.prizeBgImage, hud.cupBgImage, hud.oneButton }
            : new[] { hud.flag, hud.tryImage, hud.LevelText, hud.againButton };
        foreach (var node in shown)
        {
            // Without this a node that is switched off could pass the overlap check and prove
            // nothing.
            Assert.True(node.SceneObject.ActiveInHierarchy, $"'{node.Name}' is not on the screen");
            var other = OnScreen(game, node);
            // Two rectangles are apart when, on either axis, one ends before the other begins.
            // Touching edges count as apart: spans 0 to 100 and 100 to 200 do not overlap.
            bool apart = order.Max.X <= other.Min.X || other.Max.X <= order.Min.X || order.Max.Y <= other.Min.Y || other.Max.Y <= order.Min.Y;
            Assert.True(apart, $"the finishing order overlaps '{node.Name}'");
        }
    }

    /// <summary>
    /// Racers at depths <paramref name="z"/>, those named in <paramref name="reported"/> reported
    /// through the finish in that order, those in <paramref name="unreported"/> through without a report.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 20f, 30f }, new[] { 1, 0 }, new int[0], new[] { 1, 0, 2 })]
    [InlineData(new[] { 10f, 20f, 30f }, new int[0], new int[0], new[] { 2, 1, 0 })]
    [InlineData(new[] { 10f, 20f, 30f }, new[] { 0 }, new[] { 1 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 30f, 20f, 20f }, new int[0], new int[0], new[] { 0, 1, 2 })]
    [InlineData(new[] { 10f, 20f, 30f }, new[] { 2, 2 }, new int[0], new[] { 2, 1, 0 })]
    public void The_order_is_the_finish_as_reported_then_the_rest_furthest_first(float[] z, int[] reported, int[] unreported, int[] expected)
    {
        using var game = WithRivals();
        var racers = Racers(game);
        var players = game.Game.players;
        // Only depth is varied; each racer keeps its own X. The array needs a depth for each
        // racer.
        for (int i = 0; i < racers.Count; i++) racers[i].Transform.Position = new Vector3(racers[i].Transform.Position.X, 1f, z[i]);
        foreach (int i in unreported) racers[i].isReachEnd = true;
        var reports = reported.Select(i => racers[i].Transform).ToList();
        // A report of a racer not in this race counts for nothing.
        reports.Insert(0, new SceneObject("stranger").Transform);

        var order = new List<Charactor>();
        // In the third case racer 1 is through without a report, so it follows reported racer 0
        // but precedes racer 2, which is deeper yet not through. In the fourth, two racers tie at
        // 20 and keep their order in players. In the fifth, racer 2 is reported twice and listed
        // once.
        MainUI.FinishingOrder(players, reports, order);

        Assert.Equal(expected.Select(i => racers[i]), order);
    }
}
