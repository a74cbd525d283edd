/*
 * Checks the way from a finger or a key to a button's click. A raycast finds the topmost live
 * target under a point and the control that owns it; a press that meets the UI stays there, and
 * one that meets nothing goes on to the game's pointer listeners. Input is queued on the engine's
 * input system and takes effect in the next Step, so the tests queue, step and then read the
 * counts. Points are given on the canvas and turned into screen points by the fixture.
 */
using System.Numerics;
using CupRacer.Engine.Input;
using CupRacer.Engine.UI;
using R3;

namespace CupRacer.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Stands for the game behind the UI. It keeps just the phases, which is enough to tell whether
    /// a press got through.
    /// </summary>
    sealed class GameTaps : IPointerListener
    {
        public readonly List<PointerPhase> Phases = new();
        public void OnPointer(in PointerSample sample) => Phases.Add(sample.Phase);
    }

    /// <summary>
    /// What is done to B, the upper of two overlapping images, before the raycast.
    /// </summary>
    public enum Cover { Nothing, Inactive, NotATarget, GroupNotBlocking, TransparentGroup, DisabledImage }

    [Theory]
    [InlineData(Cover.Nothing, "B")]
    [InlineData(Cover.Inactive, "A")]
    [InlineData(Cover.NotATarget, "A")]
    [InlineData(Cover.GroupNotBlocking, "A")]
    [InlineData(Cover.TransparentGroup, "B")] // an invisible group is still in the way
    [InlineData(Cover.DisabledImage, "A")]
    public void The_topmost_live_target_is_hit(Cover cover, string expected)
    {
        using var ui = new UIFixture();
        UIFixture.Image(ui.Root, "A", new(400, 400), target: true);
        var group = UIFixture.Node(ui.Root, "group", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // B is made after A, so it is drawn above it. It spans x −50..150 and y −100..100, so the
        // probe at (60, 10) is inside both images and A answers whenever B is passed over.
        var b = UIFixture.Image(group.Transform, "B", new(200, 200), new(50, 0), target: true);
        switch (cover)
        {
            case Cover.Inactive: b.SceneObject.SetActive(false); break;
            case Cover.NotATarget: b.RaycastTarget = false; break;
            case Cover.GroupNotBlocking: group.SceneObject.AddComponent<UIOpacityGroup>().BlocksRaycasts = false; break;
            case Cover.TransparentGroup: group.SceneObject.AddComponent<UIOpacityGroup>().Alpha = 0; break;
            case Cover.DisabledImage: b.Enabled = false; break;
        }

        Assert.True(ui.Engine.UI.Raycast(ui.Screen(new Vector2(60, 10)), out var hit));
        Assert.Equal(expected, hit.Target.Name);
    }

    [Fact]
    public void A_child_of_a_button_passes_the_press_to_the_button_and_scaled_nodes_are_hit_where_drawn()
    {
        using var ui = new UIFixture();
        var button = UIFixture.Button(ui.Root, "OneButton", new(300, 100));
        UIFixture.Image(button.Transform, "Icon", new(80, 80), new(-100, 0), target: true);

        Assert.True(ui.Engine.UI.Raycast(ui.Screen(new Vector2(-100, 0)), out var hit));
        Assert.Equal("Icon", hit.Target.Name);
        // Target is the node that was struck and Control the one that takes the press, found here
        // on the icon's parent.
        Assert.Same(button, hit.Control);

        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f); // mid-pop: only the middle half is there
        // The button's half width shrinks from 150 to 75, so 70 is still on it and 120, which was
        // inside before, is not.
        Assert.True(ui.Engine.UI.IsOverUI(ui.Screen(new Vector2(70, 0))));
        Assert.False(ui.Engine.UI.IsOverUI(ui.Screen(new Vector2(120, 0))));
    }

    /// <summary>
    /// The columns are where the pointer goes down, moves to and is let go, then the clicks
    /// expected. The button reaches 150 to each side, so (400, 0) is off it. The middle point has
    /// no say of its own: coming back before the release still counts.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, int> Presses => new()
    {
        { "press and release on it", new(0, 0), new(10, 5), new(10, 5), 1 },
        { "released elsewhere", new(0, 0), new(400, 0), new(400, 0), 0 },
        { "dragged off and back on", new(0, 0), new(400, 0), new(20, 0), 1 },
        { "begun elsewhere", new(400, 0), new(0, 0), new(0, 0), 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_is_a_press_that_begins_and_ends_on_the_button(string what, Vector2 down, Vector2 move, Vector2 up, int clicks)
    {
        using var ui = new UIFixture();
        var button = UIFixture.Button(ui.Root, what, new(300, 100));
        int count = 0;
        using var sub = button.OnClick.Subscribe(_ => count++);

        ui.Pointer((down, PointerPhase.Began));
        ui.Pointer((move, PointerPhase.Moved));
        ui.Pointer((up, PointerPhase.Ended));

        Assert.Equal(clicks, count);
    }

    /// <summary>
    /// The two ways a button is kept from clicking: its own flag, or that of an opacity group above
    /// it.
    /// </summary>
    public enum Blocker { None, NotInteractable, GroupNotInteractable }

    [Theory]
    [InlineData(Blocker.None, 1)]
    [InlineData(Blocker.NotInteractable, 0)]
    [InlineData(Blocker.GroupNotInteractable, 0)]
    public void A_button_clicks_only_while_interactable_and_its_press_never_reaches_the_game(Blocker blocker, int clicks)
    {
        using var ui = new UIFixture();
        var game = new GameTaps();
        ui.Engine.Input.AddListener(game);
        var settle = UIFixture.Node(ui.Root, "Settle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var button = UIFixture.Button(settle.Transform, "AgainButton", new(300, 100));
        if (blocker == Blocker.NotInteractable) button.Interactable = false;
        if (blocker == Blocker.GroupNotInteractable) settle.SceneObject.AddComponent<UIOpacityGroup>().Interactable = false;
        int count = 0;
        using var sub = button.OnClick.Subscribe(_ => count++);

        // A tap is queued as a whole, and one step carries out both its press and its release.
        ui.Engine.Input.QueueTap(ui.Screen(Vector2.Zero));
        ui.Engine.Step(0.016f);

        Assert.Equal(clicks, count);
        // The button takes the press even when it may not click. Otherwise a tap on a greyed
        // button would also act in the game behind it.
        Assert.Empty(game.Phases);

        ui.Engine.Input.QueueTap(ui.Screen(new Vector2(0, 600))); // off the button: the game's tap
        ui.Engine.Step(0.016f);
        Assert.Equal([PointerPhase.Began, PointerPhase.Ended], game.Phases);
    }

    /// <summary>
    /// Which transform is scaled to zero: the button's own, its parent's, or the button's on x
    /// alone, which leaves a line in place of a point.
    /// </summary>
    public enum Flat { Itself, Parent, OneAxis }

    /// <summary>A button waiting to pop in is drawn with no area: its corners meet, and no press is its.</summary>
    [Theory]
    [InlineData(Flat.Itself)]
    [InlineData(Flat.Parent)]
    [InlineData(Flat.OneAxis)]
    public void A_button_drawn_with_no_area_takes_no_press_anywhere(Flat flat)
    {
        using var ui = new UIFixture();
        var game = new GameTaps();
        ui.Engine.Input.AddListener(game);
        var settle = UIFixture.Node(ui.Root, "Settle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var button = UIFixture.Button(settle.Transform, "OneButton", new(480, 170), new(0, -480));
        // The parent's scale reaches the button through the tree, so the hit test must use the
        // combined scale and not just the button's own.
        var squashed = flat == Flat.Parent ? settle.Transform : button.Transform;
        squashed.LocalScale = flat == Flat.OneAxis ? new Vector3(0, 1, 1) : Vector3.Zero;
        int count = 0;
        using var sub = button.OnClick.Subscribe(_ => count++);

        // The button's own centre, the canvas centre and two far corners. When the four corners
        // meet, every edge has zero length, and a test that merely asks for the same side of each
        // edge would accept any point, so far points are probed too.
        var points = new[] { new Vector2(0, -480), Vector2.Zero, new Vector2(-500, 900), new Vector2(500, -900) };
        foreach (var p in points)
        {
            Assert.False(ui.Engine.UI.IsOverUI(ui.Screen(p)), $"the flat button is hit at {p}");
            ui.Engine.Input.QueueTap(ui.Screen(p));
            ui.Engine.Step(0.016f);
        }

        Assert.Equal(0, count);
        // Each of the four taps gives the listener a Began and an Ended, eight phases in all.
        Assert.Equal(2 * points.Length, game.Phases.Count); // every tap was the game's

        // The same button must work once it has an area, which shows that the scale alone kept the
        // presses away.
        squashed.LocalScale = Vector3.One; // popped in: now it is there
        ui.Engine.Input.QueueTap(ui.Screen(new Vector2(0, -480)));
        ui.Engine.Step(0.016f);
        Assert.Equal(1, count);
    }

    /// <summary>
    /// The states of the screen when the tap key goes down; each decides whether the key acts as a
    /// finger on the main button or at the centre.
    /// </summary>
    public enum MainCase { NoMainButton, Shown, NotYetShown, NotInteractable, UnderPopUp, TwoScreens }

    /// <summary>
    /// A tap key presses the screen's main button when a finger on that button would; otherwise it is
    /// a finger at the screen's centre (where a pop-up's dim takes it, as it takes any finger).
    /// </summary>
    [Theory]
    [InlineData(MainCase.NoMainButton, "", "BE")]
    [InlineData(MainCase.Shown, "next", "")]
    [InlineData(MainCase.NotYetShown, "", "BE")]
    [InlineData(MainCase.NotInteractable, "", "BE")]
    [InlineData(MainCase.UnderPopUp, "", "")]
    [InlineData(MainCase.TwoScreens, "retry", "")]
    public void A_tap_key_presses_the_main_button_within_reach_or_taps_the_centre(MainCase kind, string clicked, string gameSaw)
    {
        using var ui = new UIFixture(1200, 675);
        var game = new GameTaps();
        ui.Engine.Input.AddListener(game);
        ui.Engine.Input.SetTapKeys(Key.Space, Key.Enter);
        var clicks = new List<string>();
        // Makes a button that adds its name to the clicks. It is 170 high and placed at y −480 or
        // 300, clear of the canvas centre, so a tap at the centre cannot press it by chance.
        UIButton Result(string name, Vector2 at)
        {
            var b = UIFixture.Button(ui.Root, name, new(480, 170), at);
            b.IsMainButton = kind != MainCase.NoMainButton;
            b.OnClick.Subscribe(_ => clicks.Add(name));
            return b;
        }
        var next = Result("next", new(0, -480));
        switch (kind)
        {
            // With no area the button cannot be reached by a finger, so the key falls back to the
            // centre.
            case MainCase.NotYetShown: next.Transform.LocalScale = Vector3.Zero; break;
            case MainCase.NotInteractable: next.Interactable = false; break;
            case MainCase.UnderPopUp:
                var dim = UIFixture.Image(ui.Root, "Dim", new(10, 10), target: true);
                // The image is 10 × 10, and it is this flag that spreads it over the whole screen.
                // Being made after the button, it covers both the button and the centre, so
                // neither the button nor the game gets anything.
                dim.FillsScreen = true;
                break;
            // Both are main buttons within reach, and the one drawn later wins.
            case MainCase.TwoScreens: Result("retry", new(0, 300)); break; // drawn above
        }

        // Press and release fall into separate steps, as with a key held over a frame. The click
        // or the game's tap is complete only after the second.
        ui.Engine.Input.QueueKey(Key.Space, true);
        ui.Engine.Step(0.016f);
        ui.Engine.Input.QueueKey(Key.Space, false);
        ui.Engine.Step(0.016f);

        Assert.Equal(clicked, string.Concat(clicks));
        // First letters of the phases, so "BE" is Began then Ended.
        Assert.Equal(gameSaw, string.Concat(game.Phases.Select(p => p.ToString()[0])));
    }

    [Fact]
    public void A_key_pressed_and_let_go_between_two_frames_is_still_a_whole_tap_and_each_tap_key_is_its_own_finger()
    {
        using var ui = new UIFixture();
        var seen = new List<PointerSample>();
        var game = new SampleLog(seen);
        ui.Engine.Input.AddListener(game);
        ui.Engine.Input.SetTapKeys(Key.Space, Key.Enter);

        // Enter goes down and up before the step, so its state at the frame is "not held"; the tap
        // shows up only if the queued events themselves are followed. Space stays down.
        ui.Engine.Input.QueueKey(Key.Enter, true);
        ui.Engine.Input.QueueKey(Key.Enter, false);
        ui.Engine.Input.QueueKey(Key.Space, true);
        ui.Engine.Step(0.016f);

        var centre = ui.Engine.Input.ScreenSize * 0.5f;
        // The ids count down in the order given to SetTapKeys, so Space has the first and Enter
        // the one below it. Space's Began comes first although Enter was queued earlier, and Space
        // has no Ended because it is still held.
        Assert.Equal(
            [
                new PointerSample(InputSystem.FirstKeyTapPointerId, centre, PointerPhase.Began, true),
                new PointerSample(InputSystem.FirstKeyTapPointerId - 1, centre, PointerPhase.Began, true),
                new PointerSample(InputSystem.FirstKeyTapPointerId - 1, centre, PointerPhase.Ended, true),
            ], seen);
    }

    /// <summary>
    /// Keeps whole samples, not just phases, so that ids and positions can be compared as well.
    /// </summary>
    sealed class SampleLog(List<PointerSample> seen) : IPointerListener
    {
        public void OnPointer(in PointerSample sample) => seen.Add(sample);
    }

    [Fact]
    public void A_pressed_button_looks_pressed_until_the_pointer_leaves_it()
    {
        using var ui = new UIFixture();
        var button = UIFixture.Button(ui.Root, "setupBtn", new(200, 200));
        // The width at rest is taken before the press, as the base that the pressed scale is
        // applied to.
        float normalWidth = ui.Draw()[0].Bounds.Width;

        ui.Pointer((Vector2.Zero, PointerPhase.Began));
        var pressed = ui.Draw()[0];
        Assert.Equal(button.PressedColor, pressed.Color);
        Assert.Equal(normalWidth * button.PressedScale, pressed.Bounds.Width, 3);

        // The button reaches 100 to each side, so 500 is off it. The look goes back at once,
        // without waiting for the release.
        ui.Pointer((new Vector2(500, 0), PointerPhase.Moved));
        Assert.Equal(Color.White, ui.Draw()[0].Color);

        // The disabled colour needs no pointer event; the next draw reads the flag.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, ui.Draw()[0].Color);
    }

    [Fact]
    public void Subscriptions_end_when_the_button_is_destroyed()
    {
        using var ui = new UIFixture();
        var button = UIFixture.Button(ui.Root, "OneButton", new(300, 100));
        bool completed = false;
        int count = 0;
        // The second handler runs when the stream ends. The subscription is not kept or disposed
        // here, since ending it is the button's own task.
        button.OnClick.Subscribe(_ => count++, _ => completed = true);

        EngineObject.DestroyImmediate(button.SceneObject);
        // A click on a destroyed button must neither throw nor reach the old subscriber.
        button.Click();

        Assert.True(completed);
        Assert.Equal(0, count);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_button_keeps_working()
    {
        using var ui = new UIFixture();
        var button = UIFixture.Button(ui.Root, "OneButton", new(300, 100));
        int calls = 0;
        using var sub = button.OnClick.Subscribe(_ =>
        {
            calls++;
            // Just the first call throws, so the second tap shows whether the subscription
            // outlived the error.
            if (calls == 1) throw new InvalidOperationException("template lacks PrizeText");
        });

        ui.Engine.Input.QueueTap(ui.Screen(Vector2.Zero));
        ui.Engine.Step(0.016f);
        ui.Engine.Input.QueueTap(ui.Screen(Vector2.Zero));
        ui.Engine.Step(0.016f);

        Assert.Equal(2, calls);
        // The exception does not leave Step. It is counted and kept on the engine, where the test
        // reads it.
        Assert.Equal(1, ui.Engine.FaultCount);
        Assert.IsType<InvalidOperationException>(ui.Engine.LastFault);
    }

    [Fact]
    public void Every_click_is_reported_once_after_the_buttons_own_listeners_and_a_disabled_one_not_at_all()
    {
        using var ui = new UIFixture();
        var button = UIFixture.Button(ui.Root, "OneButton", new(300, 100));
        var order = new List<string>();
        using var sub = button.OnClick.Subscribe(_ => order.Add("own"));
        // Subscribed after the button's own listener and expected after it too. The event carries
        // the button, so one handler can tell which was clicked.
        ui.Engine.UI.ButtonClicked += b => order.Add("reported " + b.SceneObject.Name);

        ui.Engine.Input.QueueTap(ui.Screen(Vector2.Zero));
        ui.Engine.Step(0.016f);
        button.Interactable = false;
        // Click is called directly, past the hit test, so the button itself has to refuse while it
        // is not interactable.
        button.Click();

        // The list is compared as a whole: a second report, or anything from the disabled click,
        // would make it longer.
        Assert.Equal(["own", "reported OneButton"], order);
    }
}
