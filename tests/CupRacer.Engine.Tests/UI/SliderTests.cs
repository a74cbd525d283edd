/*
 * Checks how a UISlider turns assigned values and pointer input into its Value. The Slider helper
 * hangs a slider 400 units wide at the centre of a UIFixture canvas, so canvas x from -200 to 200
 * spans its length and test positions can be read as fractions of it. Input is queued on the
 * engine and delivered by the next Step, so assertions on it follow a step. Each test builds and
 * disposes its own fixture, so no state passes between them.
 */
using System.Numerics;
using CupRacer.Engine.Input;
using CupRacer.Engine.UI;
using R3;

namespace CupRacer.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Sets the limits but leaves Value alone; the tests that count changes or flips rely on it
    /// starting at 0.
    /// </summary>
    static UISlider Slider(UIFixture ui, float min, float max, bool whole)
    {
        var r = UIFixture.Node(ui.Root, "MusicSlider", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 100), Vector2.Zero);
        var s = r.SceneObject.AddComponent<UISlider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    /// <summary>
    /// The NaN row needs more than Math.Clamp, which passes NaN through: the slider has to land on
    /// its minimum, -5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 1f, true, 0.7f, 1f)]
    [InlineData(0f, 1f, true, 7f, 1f)] // a stored value out of range shows as far as the range allows
    [InlineData(-5f, 5f, false, float.NaN, -5f)]
    public void Values_are_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UIFixture();
        var s = Slider(ui, min, max, whole);

        s.Value = set;

        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Changes_are_streamed_once_each_and_not_for_quiet_sets()
    {
        using var ui = new UIFixture();
        var s = Slider(ui, 0, 1, true);
        var seen = new List<float>();
        using var sub = s.OnValueChanged.Subscribe(seen.Add);

        // Only this set is streamed: the second repeats 1, the quiet one moves to 0 unseen, and
        // 0.2 rounds to that same 0.
        s.Value = 1;
        s.Value = 1;
        s.SetValueWithoutNotify(0);
        s.Value = 0.2f; // rounds to the value it already has

        Assert.Equal([1f], seen);
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void A_switch_flips_on_a_tap_and_goes_where_it_is_dragged()
    {
        using var ui = new UIFixture();
        var s = Slider(ui, 0, 1, true);
        Assert.True(s.IsSwitch);

        // The tap lies 50 units from the left edge, 0.125 of the way, which would round to 0 if
        // the switch followed the position. Reading 1 proves a flip; the tap at 150 (0.875) proves
        // it the other way.
        ui.Engine.Input.QueueTap(ui.Screen(new Vector2(-150, 0)));
        ui.Engine.Step(0.016f);
        Assert.Equal(1f, s.Value);
        ui.Engine.Input.QueueTap(ui.Screen(new Vector2(150, 0)));
        ui.Engine.Step(0.016f);
        Assert.Equal(0f, s.Value);

        // A drag does follow the position: 160 is 360 of 400 units along, 0.9, which rounds to 1.
        ui.Pointer((new Vector2(-150, 0), PointerPhase.Began));
        ui.Pointer((new Vector2(160, 0), PointerPhase.Moved));
        ui.Pointer((new Vector2(160, 0), PointerPhase.Ended));
        Assert.Equal(1f, s.Value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f)]
    public void A_slider_follows_a_press_and_a_drag_along_it(SliderDirection direction, float afterDrag)
    {
        using var ui = new UIFixture();
        var s = Slider(ui, 0, 100, false);
        s.Direction = direction;

        ui.Pointer((new Vector2(-100, 0), PointerPhase.Began)); // a quarter along from the left edge
        float atPress = s.Value;
        ui.Pointer((new Vector2(100, 0), PointerPhase.Moved));
        ui.Pointer((new Vector2(100, 0), PointerPhase.Ended));

        // The press alone must already set the value: 100 of 400 units is 25 from the left, or 75
        // when the direction is reversed.
        Assert.Equal(direction == SliderDirection.LeftToRight ? 25f : 75f, atPress, 3);
        Assert.Equal(afterDrag * 100f, s.Value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_a_target_lets_the_press_reach_the_button_under_it()
    {
        using var ui = new UIFixture();
        var button = UIFixture.Button(ui.Root, "MusicButton", new(600, 150));
        // The slider is a child of the button and covers its centre, so the tap at zero falls
        // inside both.
        var slider = UIFixture.Node(button.Transform, "MusicSlider", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 80), Vector2.Zero)
            .SceneObject.AddComponent<UISlider>();
        slider.WholeNumbers = true;
        slider.RaycastTarget = false;
        int clicks = 0;
        using var sub = button.OnClick.Subscribe(_ => clicks++);

        ui.Engine.Input.QueueTap(ui.Screen(Vector2.Zero));
        ui.Engine.Step(0.016f);

        Assert.Equal(1, clicks);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_slider_drives_the_anchors_of_its_fill_and_handle()
    {
        using var ui = new UIFixture();
        var s = Slider(ui, 0, 10, false);
        // With no size of its own, the fill is as wide as its anchors are apart: 0.4 of 400 gives
        // the 160 checked below. The handle has both x anchors moved together, so it travels
        // without stretching.
        var fill = UIFixture.Node(s.Transform, "Fill", Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = UIFixture.Node(s.Transform, "Handle", Vector2.Zero, new(0, 1), new(0.5f, 0.5f), new(20, 0), Vector2.Zero);
        fill.SceneObject.AddComponent<UIImage>();
        s.FillRect = fill;
        s.HandleRect = handle;

        s.Value = 4;

        Assert.Equal(new Vector2(0.4f, 1), fill.AnchorMax);
        Assert.Equal(0.4f, handle.AnchorMin.X);
        Assert.Equal(0.4f, handle.AnchorMax.X);
        Assert.Equal(160f, fill.Rect.Width, 3);
        Assert.False(s.DrawsItself);
    }
}
