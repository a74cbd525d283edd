/*
 * Checks the settings window by tapping it in a headless game and comparing three places that must
 * agree: a slider's value, the number in the settings store and the static flag on DataManager.
 * xUnit builds a new instance of the class per test case, so a test starts from its own
 * UiGameSession on a fresh data folder. The usual path is Open, a node lookup by name, a tap, then
 * one tuple assertion over the three places.
 */
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.UI;
using CupRacer.Race;

namespace CupRacer.Tests.UI;

/// <summary>The settings window opened from the HUD's gear: two switches stored as 0 (on) and 1 (off).</summary>
public sealed class SettingsTests : IDisposable
{
    readonly UiGameSession game = new();

    public void Dispose() => game.Dispose();

    /// <summary>One switch of the window: its button, slider, stored key and in-memory flag.</summary>
    public sealed record Switch(string Button, string Slider, string Key, Func<bool> IsOn)
    {
        /// <summary>
        /// Names the theory case after its button; a record's own text would list its members, the
        /// delegate included.
        /// </summary>
        public override string ToString() => Button;
    }

    public static TheoryData<Switch> Switches => new()
    {
        new Switch("MusicButton", "MusicSlider", "OPEN_MUSIC", () => DataManager.openMusic),
        new Switch("VibrateButton", "VibrateSlider", "OPEN_VIBRATE", () => DataManager.openVibrate),
    };

    static Transform Node(SceneObject window, string name) => window.Transform.GetChildByName(name)!;

    static UISlider Slider(SceneObject window, string name) => Node(window, name).SceneObject.GetComponent<UISlider>()!;

    /// <summary>
    /// The fallback of -1 lies outside the two stored values, so a test can tell "nothing stored
    /// yet" from on (0) and off (1).
    /// </summary>
    float Stored(string key) => game.Engine.Settings!.GetFloat(key, -1f);

    /// <summary>Opens the window from the gear and waits out its pop, so taps meet its controls where they are drawn.</summary>
    SceneObject Open()
    {
        var window = game.OpenSettings();
        game.Run(0.3f);
        return window;
    }

    [Fact]
    public void A_new_player_has_both_switches_on()
    {
        var window = Open();

        Assert.Equal(0f, Slider(window, "MusicSlider").Value);
        Assert.Equal(0f, Slider(window, "VibrateSlider").Value);
        Assert.True(DataManager.openMusic);
        Assert.True(DataManager.openVibrate);
        // Getting the fallback back shows that neither the start nor opening the window wrote a
        // music value: on is what an absent entry means.
        Assert.Equal(-1f, Stored("OPEN_MUSIC"));
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_tap_on_a_switch_stores_off_and_a_second_tap_on_again(Switch s)
    {
        var window = Open();
        var slider = Slider(window, s.Slider);

        game.Tap(Node(window, s.Button));
        Assert.Equal((1f, 1f, false), (slider.Value, Stored(s.Key), s.IsOn()));

        game.Tap(Node(window, s.Button));
        Assert.Equal((0f, 0f, true), (slider.Value, Stored(s.Key), s.IsOn()));
    }

    [Fact]
    public void A_tap_on_the_slider_itself_goes_to_its_button()
    {
        var window = Open();

        // Uses Raycast directly because Tap asserts that the control hit belongs to the tapped
        // node, which would fail here: the slider's centre answers with the button.
        Assert.True(game.Engine.UI.Raycast(game.ScreenCentre(Node(window, "VibrateSlider")), out var hit));
        Assert.Same(Node(window, "VibrateButton").SceneObject, hit.Control?.SceneObject);
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_flips_from_wherever_it_was_dragged_to_on(Switch s)
    {
        var window = Open();
        var slider = Slider(window, s.Slider);

        // The flag is still on and nothing is stored, so a flip of the flag would end at off. The
        // tap must go by the slider instead: 0.6 is not 0, counts as off, and flips to 0.
        slider.Value = 0.6f;
        Assert.Equal(-1f, Stored(s.Key)); // moving the slider stores nothing
        game.Tap(Node(window, s.Button));

        Assert.Equal((0f, 0f, true), (slider.Value, Stored(s.Key), s.IsOn()));
    }

    [Fact]
    public void A_stored_value_other_than_0_or_1_counts_as_off()
    {
        // The value has to be seeded before the start scene loads, hence a session of its own;
        // Open cannot be used, as it works on the game field.
        using var odd = new UiGameSession(beforeStart: e => e.Settings!.SetFloat("OPEN_MUSIC", 0.6f));
        var window = odd.OpenSettings();
        odd.Run(0.3f);
        var slider = Slider(window, "MusicSlider");

        Assert.False(DataManager.openMusic);
        Assert.NotEqual(0f, slider.Value);
        odd.Tap(Node(window, "MusicButton"));
        Assert.Equal((0f, 0f, true), (slider.Value, odd.Engine.Settings!.GetFloat("OPEN_MUSIC"), DataManager.openMusic));
    }

    [Fact]
    public void The_close_button_closes_the_window_and_reopening_shows_the_stored_switches()
    {
        var window = Open();
        game.Tap(Node(window, "VibrateButton"));

        game.Tap(Node(window, "CloseButton"));
        // Two more frames give the closed window time to be destroyed before its liveness is
        // checked.
        game.Run(0.02f);
        Assert.Empty(game.Windows.m_windows);
        Assert.False(window.IsAlive());

        var again = Open();
        Assert.Equal(0f, Slider(again, "MusicSlider").Value);
        Assert.Equal(1f, Slider(again, "VibrateSlider").Value);
    }

    [Fact]
    public void Two_open_copies_read_the_store_once_each()
    {
        var first = Open();
        game.Tap(Node(first, "MusicButton"));
        var second = ShowAnother(); // the gear is under the first copy

        Assert.Equal(1f, Slider(second, "MusicSlider").Value);
        game.Tap(Node(second, "MusicButton"));

        Assert.Equal(0f, Slider(second, "MusicSlider").Value);
        // The first copy keeps the 1 from its own tap although the store now holds 0: an open
        // window does not follow later changes.
        Assert.Equal(1f, Slider(first, "MusicSlider").Value);
        Assert.Equal(0f, Stored("OPEN_MUSIC"));
    }

    SceneObject ShowAnother()
    {
        // Emits the event itself because OpenSettings taps the gear, and that tap fails its
        // raycast check while a window covers it.
        game.Bus.Emit(CTEventType.SHOW_WINDOW, Cfg.windows.setup);
        game.Run(0.3f);
        return game.Windows.m_windows[^1];
    }

    [Fact]
    public void The_switches_survive_a_restart_on_the_same_data_folder()
    {
        var window = Open();
        game.Tap(Node(window, "MusicButton"));

        game.Restart();

        // Read before a window is opened, so the flags must come from the start of the game and
        // not from the window's own loading.
        Assert.False(DataManager.openMusic);
        Assert.True(DataManager.openVibrate);
        var reopened = Open();
        Assert.Equal(1f, Slider(reopened, "MusicSlider").Value);
        Assert.Equal(0f, Slider(reopened, "VibrateSlider").Value);
    }
}
