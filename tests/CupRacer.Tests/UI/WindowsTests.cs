/*
 * Exercises the window manager through the event bus: windows are requested by name, closed by
 * object or all at once, and observed in the manager's m_windows list and in the canvas's
 * children. The list runs from first opened to last, and the last entry is the window on top. List
 * changes are visible as soon as an event has been emitted, whereas destroyed objects are checked
 * after a few more frames. Some tests register their own templates, built by PlainWindowTemplate,
 * to control what the manager finds.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.UI;

namespace CupRacer.Tests.UI;

/// <summary>Notes the name of its window when it goes, so tests can see the order windows are torn down in.</summary>
sealed class TeardownRecorder : Behaviour
{
    /// <summary>
    /// Shared by the recorders of one test, so the order of its entries is the order of teardown.
    /// It must be set right after AddComponent, since OnDestroy uses it unchecked.
    /// </summary>
    public List<string> log = null!;
    public string label = "";

    protected override void OnDestroy() => log.Add(label);
}

/// <summary>The window manager on the running game: opening by name, stacking, closing one or all.</summary>
public sealed class WindowsTests : IDisposable
{
    readonly UiGameSession game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Relies on the event being handled before Emit returns. Use it only where a window is sure to
    /// open: after a refused request the last entry would be an older window, or the index would
    /// throw on an empty list.
    /// </summary>
    SceneObject Show(string name)
    {
        game.Bus.Emit(CTEventType.SHOW_WINDOW, name);
        return game.Windows.m_windows[^1];
    }

    [Fact]
    public void A_second_copy_of_a_window_opens_above_the_first_and_the_hud()
    {
        var first = game.OpenSettings();
        var second = Show(Cfg.windows.setup); // the gear is under the first window now

        Assert.Equal(new[] { first, second }, game.Windows.m_windows);
        var canvas = game.Canvas.Transform;
        Assert.Same(canvas, first.Transform.Parent);
        Assert.Same(canvas, second.Transform.Parent);
        // A later sibling is drawn over an earlier one, so the order must be HUD, first window,
        // second window.
        Assert.True(second.Transform.GetSiblingIndex() > first.Transform.GetSiblingIndex());
        Assert.True(first.Transform.GetSiblingIndex() > game.Game.main_ui!.Transform.GetSiblingIndex());
        var rect = second.GetComponent<UIRect>()!;
        // Anchors from zero to one with zero offsets stretch the window over the whole canvas,
        // which is why it catches taps everywhere.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));

        // A finger anywhere on the screen now meets the second window first.
        Assert.True(game.Engine.UI.Raycast(new Vector2(100, 1800), out var hit));
        Assert.True(hit.Target.Transform.IsChildOf(second.Transform), $"the top window is not '{hit.Target.Name}''s");
        Assert.True(game.Engine.UI.Raycast(game.ScreenCentre(game.Hud.setupBtn), out hit));
        Assert.True(hit.Target.Transform.IsChildOf(second.Transform), "the HUD's settings button is covered by the windows");
    }

    [Fact]
    public void The_settings_window_pops_its_panel_in_from_half_size()
    {
        game.Tap(game.Hud.setupBtn);
        var window = game.Windows.m_windows[0];
        var panel = window.Transform.Find("BackGround")!;

        Assert.True(window.ActiveSelf, "the template is stored hidden; the pop shows it");
        // Tap has already run one frame of 0.01 s, so the scale may have moved a little from 0.5.
        // The later checks fall at about 0.11 s, still growing, and 0.26 s, finished at exactly
        // one.
        Assert.InRange(panel.LocalScale.X, 0.5f, 0.65f);
        game.Run(0.1f);
        Assert.InRange(panel.LocalScale.X, 0.75f, 0.99f);
        game.Run(0.15f);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void Closing_the_second_copy_leaves_the_first_open()
    {
        var first = game.OpenSettings();
        var second = Show(Cfg.windows.setup); // the gear is under the first window now
        // Lets the pop finish, so the close button is at its final place when it is tapped.
        game.Run(0.3f);

        game.Tap(second.Transform.Find("BackGround/CloseButton")!);

        Assert.Equal(new[] { first }, game.Windows.m_windows);
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive() && first.ActiveInHierarchy);

        // An object that is not an open window changes nothing.
        game.Bus.Emit(CTEventType.REMOVE_WINDOW, game.Game.main_ui!);
        // A window is closed by its object: its name as payload must match nothing, even while a
        // window of that name is open.
        game.Bus.Emit(CTEventType.REMOVE_WINDOW, "setup_ui");
        game.Run(0.05f);
        Assert.Equal(new[] { first }, game.Windows.m_windows);
        Assert.True(game.Game.main_ui.IsAlive());
    }

    static readonly string[] LastOpenedFirst = ["window 3", "window 2", "window 1"];

    [Fact]
    public void Closing_all_tears_the_windows_down_last_opened_first()
    {
        var torn = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            var recorder = Show("setup_ui").AddComponent<TeardownRecorder>();
            recorder.log = torn;
            recorder.label = "window " + i;
        }
        // Copied before the event, because the manager empties its own list and the objects are
        // still needed for the liveness check.
        var windows = game.Windows.m_windows.ToArray();

        game.Bus.Emit(CTEventType.REMOVE_ALL_WINDOW);

        Assert.Empty(game.Windows.m_windows);
        // The list is already empty here, but the OnDestroy calls that fill the log are given two
        // frames to run.
        game.Run(0.02f);
        Assert.Equal(LastOpenedFirst, torn);
        Assert.All(windows, w => Assert.False(w.IsAlive()));
    }

    /// <summary>A bare window: a rectangle with a pop-up behaviour whose effect is off, and a panel.</summary>
    static SceneObject PlainWindowTemplate(string rootName, bool active)
    {
        var root = SceneObject.CreateTemplate(rootName);
        var rect = root.AddComponent<UIRect>();
        // Size, position and scale are deliberately unlike a full-screen window's, so a test can
        // see that the manager resets them on opening.
        rect.SizeDelta = new Vector2(300, 200);
        rect.AnchoredPosition = new Vector2(50, 70);
        root.Transform.LocalScale = new Vector3(0.7f);
        root.AddComponent<PopupBase>().isPopUpEffect = false;
        var panel = SceneObject.CreateTemplate("BackGround");
        panel.AddComponent<UIRect>();
        panel.Transform.SetParent(root.Transform, false);
        root.SetActive(active);
        return root;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_without_the_pop_shows_as_its_template_is(bool storedActive)
    {
        // The template is registered under "GUI/" plus the name that the event carries; the
        // manager adds the folder itself.
        game.Engine.Resources!.RegisterGenerated("GUI/plain_ui", () => PlainWindowTemplate("plain_ui", storedActive));

        var window = Show("plain_ui");

        Assert.Equal("plain_ui", window.Name);
        // The settings window is stored hidden and shown by its pop. With the effect off nothing
        // switches the window on, so a hidden template gives a hidden window that is still listed
        // as open.
        Assert.Equal(storedActive, window.ActiveSelf);
        Assert.Equal(Vector3.One, window.Transform.Find("BackGround")!.LocalScale);
        // The template's root was scaled to 0.7, so a scale of one here is the manager's doing.
        Assert.Equal(Vector3.One, window.Transform.LocalScale);
        var rect = window.GetComponent<UIRect>()!;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
    }

    [Fact]
    public void Requests_for_missing_or_misnamed_windows_open_nothing()
    {
        // The resource exists, but its root is called "other_name" while the request says
        // "renamed_ui"; that mismatch alone must refuse the window.
        game.Engine.Resources!.RegisterGenerated("GUI/renamed_ui", () => PlainWindowTemplate("other_name", true));
        int objects = CountObjectsUnder(game.Canvas.Transform);

        game.Bus.Emit(CTEventType.SHOW_WINDOW, "no_such_ui");
        game.Bus.Emit(CTEventType.SHOW_WINDOW, "renamed_ui");

        Assert.Empty(game.Windows.m_windows);
        // An unchanged count shows that a refused request leaves no half-made copy behind on the
        // canvas.
        Assert.Equal(objects, CountObjectsUnder(game.Canvas.Transform));
        Assert.Equal(0, game.Engine.FaultCount);
    }

    static int CountObjectsUnder(Transform t)
    {
        // Starts at one to count the node itself, so a canvas with two childless children gives 3.
        int n = 1;
        foreach (var child in t.Children) n += CountObjectsUnder(child);
        return n;
    }

    [Fact]
    public void After_the_manager_is_gone_no_window_opens()
    {
        // Held in a local so that its list can still be read after the destruction, without going
        // through UIManager.Instance.
        var manager = game.Windows;
        // Takes effect at once, so the event below is emitted with the manager already gone and no
        // frame in between.
        EngineObject.DestroyImmediate(manager);
        int objects = CountObjectsUnder(game.Canvas.Transform);

        game.Bus.Emit(CTEventType.SHOW_WINDOW, Cfg.windows.setup);
        game.Run(0.05f);

        Assert.Equal(objects, CountObjectsUnder(game.Canvas.Transform));
        Assert.Null(game.Engine.Find("setup_ui"));
        Assert.Empty(manager.m_windows);
        Assert.Equal(0, game.Engine.FaultCount);
    }
}
