using System.Numerics;
using CupRacer.Engine.Input;

namespace CupRacer.Engine.UI;

/// <summary>
/// The engine's UI: the active canvases and 3D text labels, the frame's draw list, and the pointer
/// handling. It claims a pointer from the input system when the pointer begins over a raycast
/// target of a canvas (so a press on a button is not also a tap of the game) and then follows that
/// pointer: presses, drags and the release go to the button or slider it began on.
/// </summary>
public sealed class UISystem : IPointerClaimer
{
    /// <summary>Screen pixels a pointer may travel before a press counts as a drag.</summary>
    public const float DragThreshold = 8f;

    struct Press
    {
        public int PointerId;
        public UISelectable? Control;
        public Canvas Canvas;
        public Vector2 Start;
        public bool Dragged;
        public bool Over;
    }

    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<TextLabel3D> labels = new();
    readonly List<Press> presses = new();
    readonly List<Transform> scratch = new();
    readonly UIDrawList drawList = new();
    readonly UIDrawListBuilder builder = new();

    internal UISystem(Engine engine)
    {
        this.engine = engine;
        ClickFaults.Install();
        engine.Input.AddClaimer(this);
    }

    /// <summary>Measures texts; the drawing backend puts its font's metrics here.</summary>
    public IFontMetrics FontMetrics { get; set; } = new FixedWidthFontMetrics();

    /// <summary>Active canvases in drawing order (ascending sort order).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Active 3D text labels.</summary>
    public IReadOnlyList<TextLabel3D> Labels => labels;

    /// <summary>The screen the UI lays out on: the input system's screen size, kept current by the host.</summary>
    public Vector2 ScreenSize => engine.Input.ScreenSize;

    public int ClaimOrder => 100;

    /// <summary>Any button's click, after the button's own listeners had it (a click sound, say).</summary>
    public event Action<UIButton>? ButtonClicked;

    internal void ReportClick(UIButton button) => ButtonClicked?.Invoke(button);

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvases.Add(canvas);
        SortCanvases();
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void SortCanvases()
    {
        // Insertion sort: stable (equal orders keep their registration order), and the list is tiny.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    internal void Register(TextLabel3D label)
    {
        if (!labels.Contains(label)) labels.Add(label);
    }

    internal void Unregister(TextLabel3D label) => labels.Remove(label);

    /// <summary>Builds this frame's draw list for the current screen size.</summary>
    public UIDrawList BuildDrawList() => BuildDrawList(ScreenSize);

    /// <summary>Builds the draw list for a screen of this size. The list is reused: read it before the next build.</summary>
    public UIDrawList BuildDrawList(Vector2 screenSize)
    {
        builder.Build(canvases, screenSize, FontMetrics, drawList);
        return drawList;
    }

    /// <summary>The topmost raycast target under a screen point, over all canvases (highest sort order first).</summary>
    public bool Raycast(Vector2 screenPoint, out UIRaycastHit hit) => Raycast(screenPoint, ScreenSize, out hit);

    public bool Raycast(Vector2 screenPoint, Vector2 screenSize, out UIRaycastHit hit)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (UIRaycaster.Raycast(canvases[i], screenPoint, screenSize, out hit)) return true;
        hit = default;
        return false;
    }

    /// <summary>Whether a press at this point would go to the UI rather than to the game.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint, out _);

    /// <summary>
    /// Clicks the screen's main button, for inputs with no place on the screen (keys, later a
    /// gamepad's Start): the topmost button marked main that a finger on its centre would press, so
    /// one not yet shown (scaled to nothing), not interactable or under a pop-up is passed over.
    /// False when there is none.
    /// </summary>
    public bool PressMainButton()
    {
        var screen = ScreenSize;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && FindMainButton(canvas, canvas.Transform, screen) is { } button)
            {
                button.Click();
                return true;
            }
        }
        return false;
    }

    /// <summary>The topmost main button under <paramref name="node"/> that a press on its centre reaches.</summary>
    UIButton? FindMainButton(Canvas canvas, Transform node, Vector2 screen)
    {
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveInHierarchy) continue;
            if (FindMainButton(canvas, child, screen) is { } found) return found;
        }
        if (UINodeParts.Of(node.SceneObject).Control is not UIButton { IsMainButton: true } button || !button.IsInteractable()) return null;
        if (!UINodeSpace.TryGet(canvas, node, screen, scratch, out var toScreen, out var rect)) return null;
        var centre = Vector2.Transform(rect.Center, toScreen);
        return Raycast(centre, screen, out var hit) && ReferenceEquals(hit.Control, button) ? button : null;
    }

    // ---- pointers ----

    bool IPointerClaimer.ClaimPointer(in PointerSample sample)
    {
        if (sample.ForMainButton && PressMainButton())
        {
            // The press is spent; the rest of the key's samples stay the UI's and do nothing.
            RemovePress(sample.Id);
            presses.Add(new Press { PointerId = sample.Id, Start = sample.ScreenPosition });
            return true;
        }
        if (!Raycast(sample.ScreenPosition, out var hit)) return false;
        var control = hit.Control;
        // A press on a control that cannot respond is still the UI's: it must not become a tap of the game.
        if (control != null && !control.IsInteractable()) control = null;
        var press = new Press
        {
            PointerId = sample.Id,
            Control = control,
            Canvas = hit.Canvas,
            Start = sample.ScreenPosition,
            Over = control != null,
        };
        RemovePress(sample.Id);
        presses.Add(press);
        if (control != null)
        {
            var e = EventFor(press, sample.ScreenPosition);
            control.PointerDown(e);
        }
        return true;
    }

    void IPointerClaimer.UpdateClaimed(in PointerSample sample)
    {
        int index = IndexOf(sample.Id);
        if (index < 0) return;
        var press = presses[index];
        bool ends = sample.Phase is PointerPhase.Ended or PointerPhase.Canceled;
        if (ends) presses.RemoveAt(index);
        var control = press.Control;
        if (control == null || !control.IsActiveAndEnabled) return;

        if (!press.Dragged && Vector2.Distance(sample.ScreenPosition, press.Start) > DragThreshold) press.Dragged = true;
        bool over = sample.Phase != PointerPhase.Canceled
                    && Raycast(sample.ScreenPosition, out var hit) && ReferenceEquals(hit.Control, control);
        var e = EventFor(press, sample.ScreenPosition);
        if (ends)
        {
            if (over != press.Over) control.PointerMove(e, over, press.Over);
            control.PointerUp(e, over);
            return;
        }
        if (sample.Phase == PointerPhase.Moved || over != press.Over) control.PointerMove(e, over, press.Over);
        press.Over = over;
        presses[index] = press;
    }

    UIPointerEvent EventFor(in Press press, Vector2 screenPoint)
    {
        var control = press.Control!;
        if (!UINodeSpace.TryGet(press.Canvas, control.Transform, ScreenSize, scratch, out var toScreen, out var rect))
            return new UIPointerEvent(press.PointerId, screenPoint, default, default, press.Dragged);
        var local = UINodeSpace.ToLocal(toScreen, rect, screenPoint);
        return new UIPointerEvent(press.PointerId, screenPoint, local, rect, press.Dragged);
    }

    int IndexOf(int pointerId)
    {
        for (int i = 0; i < presses.Count; i++)
            if (presses[i].PointerId == pointerId) return i;
        return -1;
    }

    void RemovePress(int pointerId)
    {
        int i = IndexOf(pointerId);
        if (i >= 0) presses.RemoveAt(i);
    }

    /// <summary>
    /// The reactive library catches a throw from a subscriber and hands it to one process-wide handler;
    /// route those to the running engine's log like every other fault of game code.
    /// </summary>
    static class ClickFaults
    {
        static int s_installed;

        public static void Install()
        {
            if (Interlocked.Exchange(ref s_installed, 1) == 1) return;
            R3.ObservableSystem.RegisterUnhandledExceptionHandler(static e =>
            {
                var current = Engine.Current;
                if (current != null) current.ReportFault(null, "UI event handler", e);
                else Console.Error.WriteLine(e);
            });
        }
    }
}
