/*
 * Checks tweens on UI nodes by stepping the engine by hand: starting a tween only registers it,
 * and Step moves it on by the given time. Covered are a target beyond the valid range, zero
 * durations, and tweens whose node is destroyed.
 */
using System.Numerics;
using CupRacer.Engine.Tweening;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.UI;

public class UITweenTests
{
    [Fact]
    public void A_fill_tween_past_the_end_shows_a_full_bar()
    {
        using var ui = new UIFixture();
        var fill = UIFixture.Image(ui.Root, "Fill", new(800, 40));
        fill.FillAmount = 0.2f;

        fill.TweenFillAmount(1.4f, 0.2f).SetEase(Ease.Linear);
        ui.Engine.Step(0.1f);
        // Halfway from 0.2 to 1.4 is 0.8. Clamping the target to 1 up front would give 0.6 here,
        // so only the shown amount may be limited.
        Assert.Equal(0.8f, fill.FillAmount, 3);
        ui.Engine.Step(0.1f);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void Zero_length_fades_switch_the_result_groups_in_the_next_tween_update()
    {
        using var ui = new UIFixture();
        var progress = UIFixture.Group(ui.Root, "LvlProgress");
        var settle = UIFixture.Group(ui.Root, "Settle");
        settle.Alpha = 0;

        progress.TweenAlpha(0, 0);
        settle.TweenAlpha(1, 0);
        ui.Engine.Step(0.016f);

        Assert.Equal(0f, progress.Alpha);
        Assert.Equal(1f, settle.Alpha);
    }

    [Fact]
    public void Graphic_alpha_and_anchored_position_tweens_reach_their_ends_and_die_with_their_node()
    {
        using var ui = new UIFixture();
        var img = UIFixture.Image(ui.Root, "CountImage", new(100, 100));
        img.Alpha = 0;
        var rect = img.Rect;
        img.TweenAlpha(1, 0.5f);
        rect.TweenAnchoredPosition(new Vector2(840, 0), 0.4f).SetEase(Ease.Linear);

        // 30 steps of 0.02 make 0.6 seconds, past the end of both tweens.
        for (int i = 0; i < 30; i++) ui.Engine.Step(0.02f);

        Assert.Equal(1f, img.Alpha);
        Assert.Equal(840f, rect.Transform.LocalPosition.X, 3);
        var again = rect.TweenAnchoredPosition(Vector2.Zero, 1f);
        EngineObject.DestroyImmediate(img.SceneObject);
        // Only 0.1 of the tween's 1 second passes, so it is inactive because its node is gone, not
        // because it finished.
        ui.Engine.Step(0.1f);
        Assert.False(again.IsActive);
    }
}
