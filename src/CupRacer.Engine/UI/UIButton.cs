using System.Diagnostics.CodeAnalysis;
using R3;

namespace CupRacer.Engine.UI;

/// <summary>
/// A button: a press that begins and ends on it, while it is interactable, is a click. Clicks come as
/// a stream; its subscriptions end (complete) when the button is destroyed.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The engine tears components down: OnRemovedFromScene disposes clicks")]
public sealed class UIButton : UISelectable
{
    readonly Subject<Unit> clicks = new();
    [SerializeField] bool mainButton;

    public Observable<Unit> OnClick => clicks;

    /// <summary>
    /// The screen's main button (a result screen's NEXT or RETRY): what a press with no place of its
    /// own, a key standing in for a tap, presses (<see cref="UISystem.PressMainButton"/>).
    /// </summary>
    public bool IsMainButton
    {
        get => mainButton;
        set => mainButton = value;
    }

    /// <summary>Clicks the button as a completed press would, if it is interactable.</summary>
    public void Click()
    {
        if (!IsInteractable() || clicks.IsDisposed) return;
        // Taken first: a click may tear its own button down.
        var engine = SceneObject.Engine;
        clicks.OnNext(Unit.Default);
        engine?.UI.ReportClick(this);
    }

    protected override void OnPointerUp(in UIPointerEvent e, bool over)
    {
        if (over) Click();
    }

    protected internal override void OnRemovedFromScene() => clicks.Dispose();
}
