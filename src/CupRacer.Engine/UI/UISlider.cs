using System.Diagnostics.CodeAnalysis;
using R3;

namespace CupRacer.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by code or by pressing and dragging along the slider.
/// With whole numbers over a range of one (0 and 1) it is a switch: a tap flips it, a drag puts it on
/// the side it was dragged to. It either drives a fill and a handle rectangle of its own children
/// (their anchors follow the value) or, without them, draws itself: a rounded track, a fill up to the
/// knob (for a switch the whole track takes the fill colour at the maximum), and a round knob.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The engine tears components down: OnRemovedFromScene disposes changes")]
public sealed class UISlider : UISelectable
{
    [SerializeField] float minValue;
    [SerializeField] float maxValue = 1f;
    [SerializeField] bool wholeNumbers;
    [SerializeField] float value;
    [SerializeField] SliderDirection direction = SliderDirection.LeftToRight;
    [SerializeField] UIRect? fillRect;
    [SerializeField] UIRect? handleRect;
    [SerializeField] Color trackColor = new(0.78f, 0.8f, 0.84f, 1f);
    [SerializeField] Color fillColor = new(0.3f, 0.78f, 0.42f, 1f);
    [SerializeField] Color handleColor = Color.White;

    readonly Subject<float> changes = new();

    public UISlider() => PressedScale = 1f;

    /// <summary>Every change of <see cref="Value"/> (not those made with <see cref="SetValueWithoutNotify"/>).</summary>
    public Observable<float> OnValueChanged => changes;

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, true); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    /// <summary>The value, kept between the minimum and the maximum (and whole when asked).</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    /// <summary>A child rectangle stretched from the start to the value; none makes the slider draw itself.</summary>
    public UIRect? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    /// <summary>A child rectangle placed at the value.</summary>
    public UIRect? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    public Color TrackColor { get => trackColor; set => trackColor = value; }
    public Color FillColor { get => fillColor; set => fillColor = value; }
    public Color HandleColor { get => handleColor; set => handleColor = value; }

    /// <summary>Whole numbers over a range of one: drawn and operated as an on/off switch.</summary>
    public bool IsSwitch => wholeNumbers && MathF.Abs(maxValue - minValue) == 1f;

    /// <summary>Whether the slider draws its own track and knob.</summary>
    public bool DrawsItself => fillRect == null && handleRect == null;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Where the knob sits along the slider: 0 at the start side of the direction, 1 at the end.</summary>
    internal float KnobPosition
    {
        get
        {
            float t = Math.Clamp(NormalizedValue, 0f, 1f);
            return direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - t : t;
        }
    }

    internal bool IsVertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify && !changes.IsDisposed) changes.OnNext(v);
    }

    protected override void Awake()
    {
        base.Awake();
        value = Clamp(value);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float k = KnobPosition;
        int axis = IsVertical ? 1 : 0;
        bool fromEnd = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect.IsAlive())
        {
            var min = fillRect.AnchorMin;
            var max = fillRect.AnchorMax;
            if (axis == 0) { min.X = fromEnd ? k : 0f; max.X = fromEnd ? 1f : k; }
            else { min.Y = fromEnd ? k : 0f; max.Y = fromEnd ? 1f : k; }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect.IsAlive())
        {
            var min = handleRect.AnchorMin;
            var max = handleRect.AnchorMax;
            if (axis == 0) min.X = max.X = k;
            else min.Y = max.Y = k;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    // ---- pointer ----

    protected override void OnPointerDown(in UIPointerEvent e)
    {
        if (!IsSwitch) SetFromPointer(e);
    }

    protected override void OnPointerDrag(in UIPointerEvent e)
    {
        if (e.Dragged) SetFromPointer(e);
    }

    protected override void OnPointerUp(in UIPointerEvent e, bool over)
    {
        if (IsSwitch && over && !e.Dragged) Value = value == minValue ? maxValue : minValue;
    }

    void SetFromPointer(in UIPointerEvent e)
    {
        var r = e.LocalRect;
        float along = IsVertical
            ? (r.Height > 0 ? (e.LocalPosition.Y - r.YMin) / r.Height : 0f)
            : (r.Width > 0 ? (e.LocalPosition.X - r.XMin) / r.Width : 0f);
        along = Math.Clamp(along, 0f, 1f);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) along = 1f - along;
        NormalizedValue = along;
    }

    protected internal override void OnRemovedFromScene() => changes.Dispose();
}
