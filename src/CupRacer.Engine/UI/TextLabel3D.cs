using System.Numerics;

namespace CupRacer.Engine.UI;

/// <summary>
/// A text drawn in the 3D scene, on the node's local x-y plane: local +x is the reading direction,
/// +y is up, and it reads correctly for a camera looking along the node's forward (+z). Sizes are
/// world units. A UI rectangle on the same node gives the box the text is aligned in (without one the
/// box is a point at the node's origin); a billboard label turns to face the camera instead.
/// </summary>
public sealed class TextLabel3D : Behaviour
{
    [SerializeField] string text = "";
    [SerializeField] float fontSize = 1f;
    [SerializeField] Color color = Color.White;
    [SerializeField] TextAnchor alignment = TextAnchor.MiddleCenter;
    [SerializeField] bool bold = true;
    [SerializeField] bool wrap;
    [SerializeField] bool billboard;

    readonly TextLayout layout = new();

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The height of a line's em box in world units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = MathF.Max(0f, value);
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool Bold
    {
        get => bold;
        set => bold = value;
    }

    /// <summary>Breaks lines to stay inside the box's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set => wrap = value;
    }

    /// <summary>Turns the text to face the camera (keeping the node's position and scale).</summary>
    public bool Billboard
    {
        get => billboard;
        set => billboard = value;
    }

    /// <summary>The box the text is aligned in, in the node's local space.</summary>
    public Rect Box => SceneObject.GetComponent<UIRect>()?.LocalRect ?? default;

    protected override void OnEnable() => Engine.UI.Register(this);

    protected override void OnDisable() => Engine.UI.Unregister(this);

    /// <summary>The lines as laid out with these metrics (kept until something changes).</summary>
    internal TextLayout Layout(IFontMetrics metrics, in Rect box)
    {
        layout.Update(new TextSettings(text, fontSize, bold, 1f, wrap ? box.Width : 0f, false, 0, 0, 0, 0, metrics));
        return layout;
    }

    /// <summary>
    /// The laid-out lines for drawing: each line's top-left corner in local space (y up) comes from
    /// <see cref="LineOrigin"/>. Valid until the label changes.
    /// </summary>
    public IReadOnlyList<TextLine> GetLines(IFontMetrics metrics) => Layout(metrics, Box).Lines;

    /// <summary>The top-left corner of a line (as returned by <see cref="GetLines"/>) in the node's local space.</summary>
    public Vector2 LineOrigin(IFontMetrics metrics, int line)
    {
        var box = Box;
        return Layout(metrics, box).LineOrigin(line, box, alignment);
    }
}
