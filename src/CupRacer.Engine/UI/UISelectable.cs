using System.Numerics;

namespace CupRacer.Engine.UI;

/// <summary>A pointer as a button or slider sees it: on the screen and in the control's own rectangle space.</summary>
/// <param name="PointerId">The pointer (mouse button or touch) this press belongs to.</param>
/// <param name="ScreenPosition">Screen pixels, y down.</param>
/// <param name="LocalPosition">In the control's local space (canvas units, y up, the pivot at the origin).</param>
/// <param name="LocalRect">The control's rectangle in that space.</param>
/// <param name="Dragged">The pointer has moved noticeably since the press began.</param>
public readonly record struct UIPointerEvent(int PointerId, Vector2 ScreenPosition, Vector2 LocalPosition, Rect LocalRect, bool Dragged);

/// <summary>
/// Base of the controls a press lands on (buttons, sliders). A control is a raycast target by
/// itself. While pressed it tints the image on its node and draws its subtree slightly smaller;
/// when not interactable it shows the disabled tint.
/// </summary>
public abstract class UISelectable : Behaviour
{
    [SerializeField] bool interactable = true;
    [SerializeField] bool raycastTarget = true;
    [SerializeField] Color normalColor = Color.White;
    [SerializeField] Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [SerializeField] Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [SerializeField] float pressedScale = 0.95f;

    int presses;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Whether presses land on this control; off lets them through to what lies below.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public Color NormalColor { get => normalColor; set => normalColor = value; }
    public Color PressedColor { get => pressedColor; set => pressedColor = value; }
    public Color DisabledColor { get => disabledColor; set => disabledColor = value; }

    /// <summary>The scale the control's subtree is drawn at while pressed (1 for none).</summary>
    public float PressedScale { get => pressedScale; set => pressedScale = value; }

    /// <summary>A pointer that began on this control is held and is over it.</summary>
    public bool IsPressed => presses > 0;

    /// <summary>Interactable itself, active and enabled, and no opacity group above it says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIOpacityGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>The tint for the node's image in the control's current state.</summary>
    internal Color CurrentTint => !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;

    internal float CurrentScale => IsPressed && IsInteractable() ? pressedScale : 1f;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void Awake() => _ = Rect;

    protected override void OnDisable() => presses = 0;

    internal void PointerDown(in UIPointerEvent e)
    {
        presses++;
        OnPointerDown(e);
    }

    /// <summary>The pointer moved; <paramref name="over"/> says whether it is still over this control.</summary>
    internal void PointerMove(in UIPointerEvent e, bool over, bool wasOver)
    {
        if (over != wasOver) presses += over ? 1 : -1;
        OnPointerDrag(e);
    }

    internal void PointerUp(in UIPointerEvent e, bool over)
    {
        if (over && presses > 0) presses--;
        OnPointerUp(e, over);
    }

    /// <summary>A press began on this control (only called while it is interactable).</summary>
    protected virtual void OnPointerDown(in UIPointerEvent e) { }

    protected virtual void OnPointerDrag(in UIPointerEvent e) { }

    /// <summary>The press ended; <paramref name="over"/> says whether it ended on this control.</summary>
    protected virtual void OnPointerUp(in UIPointerEvent e, bool over) { }
}
