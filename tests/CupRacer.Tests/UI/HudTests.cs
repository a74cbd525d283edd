/*
 * Drives a race session frame by frame and checks what the HUD shows before and during a race, and
 * what it does on taps, events and keys. Each test builds its own RaceRun, acts through the input
 * queue, the event bus or the racer's position, then runs enough frames for the HUD to respond
 * before reading its nodes. Waits sit just either side of a delay, so changing a HUD timing means
 * changing them too. Park, AssertLabel and ScreenCentre hold the steps that need some geometry.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.UI;
using CupRacer.Tests.Race;

namespace CupRacer.Tests.UI;

/// <summary>The heads-up display during a race: texts, progress bar, hint labels, guide, buttons and keys.</summary>
public class HudTests
{
    static string TextUnder(Transform root, string name) => root.GetChildByName(name)!.SceneObject.GetComponent<UIText>()!.Text;

    /// <summary>
    /// A null leaves the key out of the store, so the first case covers the defaults of level 1 and
    /// gold 0. The right-hand label is the level plus one: 7 gives "8".
    /// </summary>
    [Theory]
    [InlineData(null, null, "1", "2", "LEVEL 1", "0")] // fresh install
    [InlineData(7, 45, "7", "8", "LEVEL 7", "45")]
    public void The_HUD_shows_the_stored_level_and_gold(int? levelId, int? gold, string min, string max, string caption, string goldText)
    {
        using var run = new RaceRun(stored: s =>
        {
            // The pattern matches only a non-null value, so a missing level is not written as 0.
            if (levelId is { } l) s.SetInt("LEVELID", l);
            if (gold is { } g) s.SetInt("GOLD", g);
        });
        run.Frames(1);
        var hud = run.Hud;

        Assert.Equal(min, TextUnder(hud.LvlProgress, "minLvlText"));
        Assert.Equal(max, TextUnder(hud.LvlProgress, "maxLvlText"));
        Assert.Equal(caption, hud.LevelText.SceneObject.GetComponent<UIText>()!.Text);
        Assert.False(hud.LevelText.SceneObject.ActiveSelf, "the caption waits for the failure screen");
        Assert.Equal(goldText, TextUnder(hud.user, "GoldText"));
        Assert.True(hud.guide.SceneObject.ActiveSelf, "the guide shows while the race waits");
    }

    [Theory]
    [InlineData(1.2f, 1f)] // beyond the finish: full
    [InlineData(-0.3f, 0f)] // behind the start: empty
    public void The_progress_bar_fills_with_the_racers_depth_between_start_and_finish(float along, float fill)
    {
        using var run = new RaceRun();
        var racer = run.Racer;
        racer.Body.IsKinematic = true; // parked where the test puts it
        var bar = run.Hud.LvlProgress.GetChildByName("Fill")!.SceneObject.GetComponent<UIImage>()!;

        // Starting from half full makes the bar move in both cases. A bar that had never left
        // empty would otherwise pass the case behind the start.
        Park(run, 0.5f);
        Assert.Equal(0.5f, bar.FillAmount, 3); // half way along the course in depth
        Park(run, along);
        Assert.Equal(fill, bar.FillAmount, 3);
    }

    /// <summary>Puts the racer at this fraction of the way from start to finish and lets the bar catch up.</summary>
    static void Park(RaceRun run, float along)
    {
        var game = run.Game;
        // The fraction is not clamped here, so the HUD has to do it: with the start at 0 and the
        // finish at 100, 1.2 gives a depth of 120 and -0.3 gives -30.
        float z = game.start_pos.Z + along * (game.end_pos.Z - game.start_pos.Z);
        run.Racer.Transform.Position = new Vector3(0f, 5f, z);
        // Every step starts a fresh 0.2 s tween from where the bar is, so it closes in on the target.
        run.Run(1.5f);
    }

    [Fact]
    public void Hint_labels_are_copied_from_their_templates_placed_put_away_after_095_s_and_shown_again_afresh()
    {
        using var run = new RaceRun();
        var cupTemplate = run.Hud.hintText.SceneObject;
        var prizeTemplate = run.Hud.hintPrizeText.SceneObject;
        var p = new Vector3(1f, 2f, 3f);
        // Labels are added as scene roots, so those not in this snapshot are the new ones.
        var before = run.Engine.Scene.Roots.ToHashSet();

        // The number picks the template: 1 uses the cup label, 15 the prize label.
        run.Bus.Emit(CTEventType.HINT_NUMBER, p, 1);
        run.Bus.Emit(CTEventType.HINT_NUMBER, p, 15); // the same frame: two labels of their own

        var labels = run.Engine.Scene.Roots.Where(r => !before.Contains(r)).ToList();
        Assert.Equal(2, labels.Count);
        var cup = labels.Single(l => l.Name == cupTemplate.Name);
        var prize = labels.Single(l => l.Name == prizeTemplate.Name);
        // The cup label sits at p plus (0.4, 0, -0.3), the prize label at p plus (0.4, 0.4, 0).
        AssertLabel(cup, cupTemplate, "+1", yaw: -55f, new Vector3(1.4f, 2f, 2.7f));
        AssertLabel(prize, prizeTemplate, "+15", yaw: 0f, new Vector3(1.4f, 2.4f, 3f));

        // At 0.9 s the labels are 0.1 s into their 0.15 s shrink: smaller, but not yet gone. The
        // next 0.1 s passes the end at 0.95 s.
        run.Run(0.9f);
        Assert.True(cup.IsAlive() && prize.IsAlive(), "still shown 0.9 s later");
        Assert.True(cup.Transform.LocalScale.X < 1f, "shrinking after 0.8 s");
        run.Run(0.1f);
        Assert.False(cup.ActiveInHierarchy || prize.ActiveInHierarchy, "gone after 0.8 s and a 0.15 s shrink");
        Assert.DoesNotContain(run.Engine.Scene.Roots, r => !before.Contains(r));
        Assert.True(cupTemplate.IsAlive() && prizeTemplate.IsAlive(), "the templates stay");

        // The next hint of a kind wakes the label put away, placed and sized as a new copy would be.
        var later = new Vector3(0f, 1f, 9f);
        run.Bus.Emit(CTEventType.HINT_NUMBER, later, 1);
        var again = run.Engine.Scene.Roots.Single(r => !before.Contains(r));
        // The label put away is the same object woken again, so text, place and scale must all be
        // set afresh; the shrink would otherwise leave it small.
        Assert.Same(cup, again);
        AssertLabel(again, cupTemplate, "+1", yaw: -55f, new Vector3(0.4f, 1f, 8.7f));
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
    }

    static void AssertLabel(SceneObject label, SceneObject template, string text, float yaw, Vector3 position)
    {
        var text3D = label.GetComponent<TextLabel3D>()!;
        Assert.Equal(text, text3D.Text);
        Assert.Equal(template.GetComponent<TextLabel3D>()!.FontSize, text3D.FontSize); // the template's look
        Assert.Null(label.Transform.Parent);
        Assert.True(Vector3.Distance(position, label.Transform.Position) < 1e-4f, $"{text} at {label.Transform.Position}");
        // Comparing the turned forward axis avoids comparing quaternions, where q and -q are the
        // same rotation. A yaw of -55 degrees takes +Z to about (-0.82, 0, 0.57).
        var facing = Vector3.Transform(Vector3.UnitZ, label.Transform.Rotation);
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expected, facing) < 1e-4f, $"{text} turned {yaw} about y (faces {facing})");
        var rect = label.GetComponent<UIRect>()!;
        Assert.Equal(new Vector2(50f), rect.SizeDelta);
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
    }

    [Fact]
    public void The_guide_hides_two_seconds_after_the_race_starts()
    {
        using var run = new RaceRun();
        run.SettleOnStart();
        var guide = run.Hud.guide.SceneObject;

        run.Tap();
        Assert.Equal(GameStatus.GAMING, run.Game.gameStatus);
        // The second tap comes 1.9 s after the start and the check about 2.05 s after it. Had that
        // tap restarted the delay, the guide would still be showing.
        run.Run(1.9f);
        Assert.True(guide.ActiveSelf, "still shown 1.9 s after the start");
        run.Tap(); // a tap during the race schedules nothing more
        run.Run(0.15f);

        Assert.False(guide.ActiveSelf, "hidden 2 s after the start");
    }

    [Fact]
    public void The_settings_button_asks_for_the_settings_window_and_does_not_start_the_race()
    {
        using var run = new RaceRun();
        run.Frames(1);
        // Listening starts before the tap, so the one event it raises is counted.
        var windows = run.Listen(CTEventType.SHOW_WINDOW);

        run.Engine.Input.QueueTap(ScreenCentre(run, run.Hud.setupBtn));
        run.Frames(1);

        Assert.Equal(1, windows.Count);
        Assert.Equal(["setup_ui"], windows.LastArgs);
        Assert.Equal(GameStatus.WAITIING, run.Game.gameStatus); // the HUD took the tap, the game never saw it
        var window = Assert.Single(UIManager.Instance!.m_windows); // and the window manager opened it
        Assert.Equal("setup_ui", window.Name);
        Assert.Equal(0, run.Engine.FaultCount);
    }

    /// <summary>Where a canvas node's centre is drawn on the screen.</summary>
    static Vector2 ScreenCentre(RaceRun run, Transform node)
    {
        var corners = new Vector3[4];
        node.SceneObject.GetComponent<UIRect>()!.GetWorldCorners(corners);
        var canvas = run.Engine.Find("Canvas")!.GetComponent<Canvas>()!;
        // The midpoint of two opposite corners is the centre in world space. It is taken into the
        // canvas's own space first, because CanvasToScreenPoint expects canvas coordinates.
        var centre = canvas.Transform.InverseTransformPoint((corners[0] + corners[2]) / 2f);
        return canvas.CanvasToScreenPoint(new Vector2(centre.X, centre.Y), run.Engine.Input.ScreenSize);
    }

    [Fact]
    public void Key_A_shows_the_success_screen_without_a_reward()
    {
        using var run = new RaceRun();
        run.Frames(1);
        var hud = run.Hud;
        // Checked first, so that the button found active below was shown by the key.
        Assert.False(hud.oneButton.SceneObject.ActiveSelf);

        run.Engine.Input.QueueKey(Key.A, true);
        run.Frames(1);

        Assert.True(hud.flag.SceneObject.ActiveSelf && hud.oneButton.SceneObject.ActiveSelf, "banner and next-level button shown");
        Assert.True(hud.prizeBgImage.SceneObject.ActiveSelf && hud.cupBgImage.SceneObject.ActiveSelf, "prize and cup panels shown");
        Assert.Equal(0f, hud.passGold);
        // The store was empty, so the level is 1; a real win would have moved it to 2.
        Assert.Equal(1, DataManager.Instance!.LevelId); // no level bookkeeping
        Assert.Equal(GameStatus.WAITIING, run.Game.gameStatus);
    }
}
