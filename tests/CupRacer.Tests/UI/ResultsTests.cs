using System.Globalization;
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.UI;

namespace CupRacer.Tests.UI;

/// <summary>The result screens at the end of a race: the reward, the stored progress, the analytics report, the buttons.</summary>
public sealed class ResultsTests
{
    const int StartGold = 100;

    static UiGameSession StartAt(int level) => new(beforeStart: e =>
    {
        e.Settings!.SetInt("LEVELID", level);
        e.Settings.SetInt("GOLD", StartGold);
    });

    static string Sprite(Transform node) => node.SceneObject.GetComponent<UIImage>()!.Sprite!.Name;

    /// <summary>
    /// Presses the next-level button and follows the old HUD's gold counter frame by frame until the
    /// next level replaces that HUD. Returns the counter's values (the first is the one before the press)
    /// and the time from the press to the new level.
    /// </summary>
    static (List<int> counter, float leftAfter) PressNextAndWatch(UiGameSession game)
    {
        var hud = game.Hud;
        var goldText = hud.user.GetChildByName("GoldText")!;
        var counter = new List<int> { int.Parse(UiGameSession.TextOf(goldText), CultureInfo.InvariantCulture) };
        float pressedAt = game.Engine.Time.Time;
        game.Tap(hud.oneButton);
        while (hud.IsAlive())
        {
            int shown = int.Parse(UiGameSession.TextOf(goldText), CultureInfo.InvariantCulture);
            if (shown != counter[^1]) counter.Add(shown);
            Assert.True(game.Engine.Time.Time - pressedAt < 3f, "the next level did not come");
            game.Step();
        }
        return (counter, game.Engine.Time.Time - pressedAt);
    }

    [Theory]
    [InlineData(1, new int[0], 20, 1)]
    [InlineData(1, new[] { 1, 3 }, 40, 2)]
    [InlineData(1, new[] { 1 }, 25, 2)]
    [InlineData(3, new[] { 0, 2 }, 30, 2)]
    [InlineData(8, new int[0], 20, 1)]
    public void A_won_level_pays_20_and_5_per_row_of_each_ball_in_a_cup(int level, int[] ballRows, int reward, int perCoin)
    {
        using var game = StartAt(level);
        var hud = game.Hud;

        game.FinishRace(won: true, ballRows);

        Assert.Equal("+ " + reward, UiGameSession.TextOf(hud.prizeBgImage.GetChildByName("PrizeText")!));
        Assert.Equal((float)reward, hud.passGold);
        Assert.True(hud.isPass);
        // The reward is stored with the level, before any button.
        Assert.Equal((level + 1, StartGold + reward), (game.Engine.Settings!.GetInt("LEVELID"), game.Engine.Settings.GetInt("GOLD")));
        // Reported once, with the level as it was, after the new level number was stored.
        Assert.Equal(new[] { new RecordingAnalytics.Finished(true, reward, level.ToString(CultureInfo.InvariantCulture), level + 1) },
            game.Analytics.Finishes);
        Assert.Equal(("ui_green", "ui_level_conpleted"), (Sprite(hud.topImage), Sprite(hud.flag)));
        Assert.False(hud.bgPanel.SceneObject.ActiveSelf);

        game.Run(1.9f);
        var (counter, leftAfter) = PressNextAndWatch(game);

        Assert.Equal(StartGold + reward, game.Engine.Settings.GetInt("GOLD")); // paid once
        Assert.Equal(StartGold, counter[0]); // the count-up starts from the gold before the reward
        // Each landed coin adds its share; the last two are still flying when the level changes.
        Assert.Equal(MainUI.CoinCount - 2, counter.Count - 1);
        for (int i = 1; i < counter.Count; i++) Assert.Equal(perCoin, counter[i] - counter[i - 1]);
        Assert.InRange(leftAfter, 1.5f, 1.5f + 2 * UiGameSession.Frame);
        game.Step(); // the new HUD starts
        var next = game.Hud;
        Assert.Equal((StartGold + reward).ToString(CultureInfo.InvariantCulture), UiGameSession.TextOf(next.user.GetChildByName("GoldText")!));
        Assert.Equal(level + 1, game.Engine.Settings.GetInt("LEVELID"));
        Assert.Equal(2, game.Analytics.Started.Count);
        Assert.False(next.isPass);
    }

    [Fact]
    public void Quitting_on_the_success_screen_keeps_the_reward_with_the_level()
    {
        using var game = StartAt(4);
        game.FinishRace(won: true, 2);
        game.Run(1f);

        game.Restart(); // the window closed without a press of the next-level button

        var data = DataManager.Instance!;
        Assert.Equal((5, StartGold + 30), (data.LevelId, data.Gold));
        Assert.Equal((StartGold + 30).ToString(CultureInfo.InvariantCulture), UiGameSession.TextOf(game.Hud.user.GetChildByName("GoldText")!));
        Assert.Equal("LEVEL 5", UiGameSession.TextOf(game.Hud.LevelText));
    }

    [Theory]
    [InlineData(int.MaxValue, StartGold, int.MaxValue, StartGold + 20)]
    [InlineData(7, int.MaxValue - 5, 8, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void Level_and_gold_stop_at_the_largest_number_instead_of_wrapping(int level, int gold, int nextLevel, int nextGold)
    {
        using var game = new UiGameSession(beforeStart: e =>
        {
            e.Settings!.SetInt("LEVELID", level);
            e.Settings.SetInt("GOLD", gold);
        });

        game.FinishRace(won: true);
        Assert.Equal((nextLevel, nextGold), (game.Engine.Settings!.GetInt("LEVELID"), game.Engine.Settings.GetInt("GOLD")));
        game.Run(1.9f);
        var (counter, _) = PressNextAndWatch(game);

        Assert.Equal((nextLevel, nextGold), (game.Engine.Settings.GetInt("LEVELID"), game.Engine.Settings.GetInt("GOLD")));
        Assert.All(counter, shown => Assert.InRange(shown, gold, int.MaxValue));
        Assert.Equal(0, game.Engine.FaultCount);
        game.Step();
        var next = game.Hud;
        Assert.Equal(nextGold.ToString(CultureInfo.InvariantCulture), UiGameSession.TextOf(next.user.GetChildByName("GoldText")!));
        Assert.Equal("LEVEL " + nextLevel.ToString(CultureInfo.InvariantCulture), UiGameSession.TextOf(next.LevelText));
        // The progress bar's next level does not wrap either.
        Assert.InRange(int.Parse(UiGameSession.TextOf(next.LvlProgress.GetChildByName("maxLvlText")!), CultureInfo.InvariantCulture), nextLevel, int.MaxValue);
    }

    /// <summary>Level 2 started twice: once from the store, once by the retry.</summary>
    static readonly string[] LevelTwoTwice = ["2", "2"];

    [Fact]
    public void A_lost_level_keeps_level_and_gold_and_retry_enters_the_same_level_a_second_after_the_press()
    {
        using var game = StartAt(2);
        var hud = game.Hud;
        float topY = LayoutPlace(game, "TopImage").Y;

        game.FinishRace(won: false, 3);

        Assert.Equal((2, StartGold), (game.Engine.Settings!.GetInt("LEVELID"), game.Engine.Settings.GetInt("GOLD")));
        Assert.Equal(new[] { new RecordingAnalytics.Finished(false, 0, "2", 2) }, game.Analytics.Finishes);
        Assert.Equal(("ui_red", "ui_you_lost"), (Sprite(hud.topImage), Sprite(hud.flag)));
        Assert.True(hud.bgPanel.SceneObject.ActiveSelf);
        Assert.False(hud.oneButton.SceneObject.ActiveSelf);
        game.Step();
        Assert.Equal(topY - 226f, Placed(hud.topImage).Y, 0.01f);

        game.Run(0.4f);
        foreach (var node in new[] { hud.flag, hud.tryImage, hud.LevelText, hud.againButton })
            Assert.True(node.SceneObject.ActiveInHierarchy && node.LocalScale.X >= 0.99f, $"'{node.Name}' is not shown");
        Assert.Equal("LEVEL 2", UiGameSession.TextOf(hud.LevelText));

        game.Tap(hud.againButton);
        game.Run(0.97f);
        Assert.True(hud.IsAlive(), "retry left before its second was up");
        game.Run(0.05f);
        Assert.False(hud.IsAlive());

        Assert.Equal(LevelTwoTwice, game.Analytics.Started);
        Assert.Equal("level2", game.Game.level!.Name);
        Assert.Equal((2, StartGold), (game.Engine.Settings.GetInt("LEVELID"), game.Engine.Settings.GetInt("GOLD")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_press_of_a_result_button_does_nothing(bool won)
    {
        using var game = StartAt(1);
        var hud = game.Hud;
        game.FinishRace(won);
        game.Run(1.9f);
        var button = won ? hud.oneButton : hud.againButton;

        game.Tap(button);
        game.Run(0.3f);
        game.Tap(button);
        Assert.False(button.SceneObject.GetComponent<UIButton>()!.Interactable);
        game.Run(3f);

        Assert.Equal(2, game.Analytics.Started.Count);
        Assert.Equal(StartGold + (won ? 20 : 0), game.Engine.Settings!.GetInt("GOLD"));
    }

    /// <summary>
    /// NEXT waits at scale 0 until 1.5 s into the success screen, RETRY for the failure screen's first
    /// frame. A player tapping through the finale in that time must not press a button not yet there.
    /// </summary>
    [Theory]
    [InlineData(true, 1.45f)]
    [InlineData(false, 0f)]
    public void Taps_before_the_result_button_pops_in_do_not_press_it(bool won, float waitsFor)
    {
        using var game = StartAt(1);
        var hud = game.Hud;
        game.FinishRace(won);
        var button = won ? hud.oneButton : hud.againButton;
        var size = game.Engine.Input.ScreenSize;
        var points = new[] { game.ScreenCentre(button), size * 0.5f, size * 0.1f, size * 0.9f, new Vector2(size.X * 0.9f, size.Y * 0.1f) };

        int storedGold = game.Engine.Settings!.GetInt("GOLD"); // the reward is stored at game over
        float shownAt = game.Engine.Time.Time;
        int taps = 0;
        do
        {
            Assert.Equal(Vector3.Zero, button.LocalScale);
            game.Engine.Input.QueueTap(points[taps++ % points.Length]);
            game.Step();
        }
        while (game.Engine.Time.Time - shownAt < waitsFor);
        game.Run(2f);

        Assert.True(button.SceneObject.GetComponent<UIButton>()!.Interactable, "the button took a tap before it showed");
        Assert.True(hud.IsAlive(), "the level was left");
        Assert.Single(game.Analytics.Started);
        Assert.Equal(storedGold, game.Engine.Settings!.GetInt("GOLD"));
        game.Tap(button); // now it is there
        Assert.False(button.SceneObject.GetComponent<UIButton>()!.Interactable);
    }

    /// <summary>The game with Space and Enter standing in for taps, as the desktop's keyboard has them.</summary>
    static UiGameSession WithKeyboard()
    {
        var game = StartAt(1);
        game.Engine.Input.SetTapKeys(Key.Space, Key.Enter);
        return game;
    }

    static void PressKey(UiGameSession game, Key key)
    {
        game.Engine.Input.QueueKey(key, true);
        game.Step();
        game.Engine.Input.QueueKey(key, false);
        game.Step();
    }

    [Theory]
    [InlineData(true, Key.Space)]
    [InlineData(true, Key.Enter)]
    [InlineData(false, Key.Space)]
    [InlineData(false, Key.Enter)]
    public void Space_and_Enter_press_the_result_screens_button(bool won, Key key)
    {
        using var game = WithKeyboard();
        var hud = game.Hud;
        PressKey(game, key);
        Assert.Equal(GameStatus.GAMING, game.Game.gameStatus); // in the race the key is a tap
        game.FinishRace(won);
        game.Run(1.9f);
        var button = (won ? hud.oneButton : hud.againButton).SceneObject.GetComponent<UIButton>()!;

        PressKey(game, key);

        Assert.False(button.Interactable, "the key did not press the result's button");
        game.Run(2f);
        Assert.False(hud.IsAlive());
        Assert.Equal(2, game.Analytics.Started.Count);
        Assert.Equal(StartGold + (won ? MainUI.BaseReward : 0), game.Engine.Settings!.GetInt("GOLD"));
    }

    [Fact]
    public void Over_a_result_with_the_settings_open_Escape_closes_them_first_and_quits_only_then()
    {
        using var game = WithKeyboard();
        var hud = game.Hud;
        game.FinishRace(won: true);
        game.Run(1.9f);
        var next = hud.oneButton.SceneObject.GetComponent<UIButton>()!;
        var window = game.OpenSettings();
        game.Run(0.3f);

        PressKey(game, Key.Space);
        Assert.True(next.Interactable, "Space pressed NEXT under the settings window");
        Assert.Equal(new[] { window }, game.Windows.m_windows);

        PressKey(game, Key.Escape);
        Assert.Empty(game.Windows.m_windows);
        Assert.False(window.IsAlive());
        Assert.False(game.Engine.HasQuit, "Escape quit with a window open");

        PressKey(game, Key.Enter);
        Assert.False(next.Interactable, "with the window closed Enter presses NEXT");
        game.Engine.Input.QueueKey(Key.Escape, true);
        game.Step();
        Assert.True(game.Engine.HasQuit);
    }

    public enum AfterPreview { PressAgain, Win, Lose }

    /// <summary>
    /// The A key previews the level-completed screen once per race. Pressing it again, or the real
    /// result arriving while the preview is up, must leave the layout as one result screen would.
    /// </summary>
    [Theory]
    [InlineData(AfterPreview.PressAgain)]
    [InlineData(AfterPreview.Win)]
    [InlineData(AfterPreview.Lose)]
    public void The_A_preview_shows_once_and_a_result_after_it_starts_from_the_layout(AfterPreview then)
    {
        using var game = StartAt(1);
        var hud = game.Hud;
        float topY = LayoutPlace(game, "TopImage").Y;
        float prizeX = LayoutPlace(game, "PrizeBgImage").X;
        float cupX = LayoutPlace(game, "CupBgImage").X;
        void PressA()
        {
            game.Engine.Input.QueueKey(Key.A, true);
            game.Step();
            game.Engine.Input.QueueKey(Key.A, false);
            game.Step();
        }

        PressA();
        game.Run(0.6f); // mid-preview: the stripe is down, the banner popping
        switch (then)
        {
            case AfterPreview.PressAgain:
                PressA();
                game.Run(2f);
                PressA(); // and once more after it has settled
                break;
            case AfterPreview.Win: game.FinishRace(won: true); break;
            case AfterPreview.Lose: game.FinishRace(won: false); break;
        }
        game.Run(2.5f);

        Assert.Equal(topY - 226f, Placed(hud.topImage).Y, 0.01f);
        if (then == AfterPreview.Lose)
        {
            Assert.False(hud.oneButton.SceneObject.ActiveSelf, "NEXT on the failure screen");
            Assert.False(hud.prizeBgImage.SceneObject.ActiveSelf, "the prize on the failure screen");
            Assert.Equal(cupX, Placed(hud.cupBgImage).X, 0.01f); // parked again, beside the screen
            Assert.True(hud.againButton.SceneObject.ActiveSelf && hud.againButton.LocalScale.X >= 0.99f, "RETRY is not shown");
        }
        else
        {
            Assert.Equal(prizeX + 840f, Placed(hud.prizeBgImage).X, 0.01f);
            Assert.Equal(cupX - 840f, Placed(hud.cupBgImage).X, 0.01f);
            Assert.InRange(hud.oneButton.LocalScale.X, 0.99f, 1.11f);
        }
        // The preview was cut short before its banner burst; the real success bursts once, and so does a lone preview.
        Assert.Equal(then == AfterPreview.Lose ? 0 : 1, game.Game.effects.Count(e => e.IsAlive() && e.ActiveSelf && e.Name == "colour"));
        Assert.Equal(0, game.Engine.FaultCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_A_key_does_nothing_over_a_result(bool won)
    {
        using var game = StartAt(1);
        var hud = game.Hud;
        game.FinishRace(won);
        game.Run(2f);
        var before = (Placed(hud.topImage), Placed(hud.prizeBgImage), Placed(hud.cupBgImage), hud.oneButton.SceneObject.ActiveSelf);

        game.Engine.Input.QueueKey(Key.A, true);
        game.Step();
        game.Run(2f);

        Assert.Equal(before, (Placed(hud.topImage), Placed(hud.prizeBgImage), Placed(hud.cupBgImage), hud.oneButton.SceneObject.ActiveSelf));
        Assert.Equal(won ? 1 : 0, game.Game.effects.Count(e => e.IsAlive() && e.ActiveSelf && e.Name == "colour"));
    }

    /// <summary>Where the HUD layout puts a node, read from a fresh copy of its template.</summary>
    static Vector2 LayoutPlace(UiGameSession game, string node)
    {
        var template = game.Engine.Resources!.Load<SceneObject>("GUI/main_ui")!;
        return template.Transform.GetChildByName(node)!.SceneObject.GetComponent<UIRect>()!.AnchoredPosition;
    }

    static Vector2 Placed(Transform node) => node.SceneObject.GetComponent<UIRect>()!.AnchoredPosition;

    [Fact]
    public void The_success_screen_builds_up_in_order_over_1_8_seconds()
    {
        using var game = StartAt(1);
        var hud = game.Hud;
        float topY = LayoutPlace(game, "TopImage").Y;
        float prizeX = LayoutPlace(game, "PrizeBgImage").X;
        float cupX = LayoutPlace(game, "CupBgImage").X;

        game.FinishRace(won: true);
        float shownAt = game.Engine.Time.Time;

        void At(float t) => game.Run(t - (game.Engine.Time.Time - shownAt));

        // The stripe drops over 0.4 s; nothing else has moved.
        At(0.2f);
        Assert.InRange(Placed(hud.topImage).Y, topY - 226f - 20f, topY - 5f);
        Assert.Equal(Vector3.Zero, hud.flag.LocalScale);
        Assert.Null(game.Engine.Find("colour"));

        // The banner pops from 0.4 s to 0.7 s, then the confetti bursts.
        At(0.55f);
        Assert.Equal(topY - 226f, Placed(hud.topImage).Y, 0.01f);
        Assert.InRange(hud.flag.LocalScale.X, 0.2f, 0.95f);
        Assert.Null(game.Engine.Find("colour"));
        Assert.Equal(prizeX, Placed(hud.prizeBgImage).X, 0.01f);

        // The prize panel slides in from the left until 1.1 s.
        At(0.8f);
        Assert.InRange(hud.flag.LocalScale.X, 1f, 1.05f); // the banner pulse has begun
        var confetti = game.Engine.Find("colour");
        Assert.NotNull(confetti);
        Assert.Contains(confetti, game.Game.effects);
        Assert.InRange(Placed(hud.prizeBgImage).X, prizeX + 100f, prizeX + 800f);
        Assert.Equal(cupX, Placed(hud.cupBgImage).X, 0.01f);

        // The cup panel slides in from the right until 1.5 s.
        At(1.2f);
        Assert.Equal(prizeX + 840f, Placed(hud.prizeBgImage).X, 0.01f);
        Assert.InRange(Placed(hud.cupBgImage).X, cupX - 800f, cupX - 100f);
        Assert.Equal(Vector3.Zero, hud.oneButton.LocalScale);

        // The next button pops until 1.8 s, then pulses.
        At(1.65f);
        Assert.Equal(cupX - 840f, Placed(hud.cupBgImage).X, 0.01f);
        Assert.InRange(hud.oneButton.LocalScale.X, 0.2f, 0.99f);
        At(1.9f);
        Assert.InRange(hud.oneButton.LocalScale.X, 1f, 1.02f);
        Assert.InRange(hud.flag.LocalScale.X, 1.05f, 1.2f);
        Assert.Equal(0, game.Engine.FaultCount);
    }
    [Fact]
    public void A_racer_that_falls_into_the_water_past_the_finish_wins_with_the_cups_it_crossed_the_line_with()
    {
        // The steady rhythm of level 1 collects every course cup before the line.
        using var game = new Bot.HeadlessGame(Bot.HeadlessGame.Every(2.2f, 1.6f, 12));
        var racer = game.Racer;
        Assert.True(game.RunUntil(g => g.Racer.isReachEnd, 30f), "the racer crossed the finish");
        int crossedWith = racer.Transform.GetChildByName("cups")!.ChildCount;
        Assert.True(crossedWith > 1, $"the racer crossed the line with {crossedWith} cups");
        // Off the side of the course, over the water, short of the table.
        var water = game.Game.waterBounds;
        var p = racer.Transform.Position;
        racer.Transform.Position = new Vector3(water.max.X - 1f, water.max.Y + 1f, p.Z);
        racer.Body.Velocity = Vector3.Zero;

        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 20f),
            $"race {game.Game.gameStatus}, racer {racer.Status} at {racer.Transform.Position}");
        Assert.Equal(CharactorStatus.Died, racer.Status);
        var hud = game.Run.Hud!;
        Assert.True(hud.isPass);
        Assert.Equal(crossedWith.ToString(CultureInfo.InvariantCulture), UiGameSession.TextOf(hud.cupBgImage.GetChildByName("CupText")!));
    }
}
