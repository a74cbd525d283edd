namespace CupRacer.Engine.UI;

/// <summary>A text drawn in the node's UI rectangle. Sizes are in canvas units (reference pixels).</summary>
public sealed class UIText : UIGraphic
{
    public static readonly Color DefaultColor = new(0.196f, 0.196f, 0.196f, 1f);

    [SerializeField] string text = "";
    [SerializeField] float fontSize = 40f;
    [SerializeField] TextAnchor alignment = TextAnchor.MiddleCenter;
    [SerializeField] bool bold;
    [SerializeField] bool wrap = true;
    [SerializeField] float lineSpacing = 1f;
    [SerializeField] bool bestFit;
    [SerializeField] int minSize = 10;
    [SerializeField] int maxSize = 300;

    readonly TextLayout layout = new();

    public UIText() => color = DefaultColor;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = MathF.Max(0f, value);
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

    /// <summary>Breaks lines at spaces to stay inside the rectangle's width; otherwise lines overflow.</summary>
    public bool Wrap
    {
        get => wrap;
        set => wrap = value;
    }

    /// <summary>A factor on the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value;
    }

    /// <summary>Picks the largest whole font size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit
    {
        get => bestFit;
        set => bestFit = value;
    }

    public int MinSize
    {
        get => minSize;
        set => minSize = value;
    }

    public int MaxSize
    {
        get => maxSize;
        set => maxSize = value;
    }

    /// <summary>The lines as they are drawn in a rectangle of this size (laid out again only when something changed).</summary>
    internal TextLayout Layout(in Rect box, IFontMetrics metrics)
    {
        layout.Update(new TextSettings(text, fontSize, bold, lineSpacing, wrap ? box.Width : 0f,
            bestFit, minSize, maxSize, box.Width, box.Height, metrics));
        return layout;
    }

    /// <summary>The width and height the text takes at its current settings in its rectangle.</summary>
    public System.Numerics.Vector2 PreferredSize(IFontMetrics metrics)
    {
        var l = Layout(Rect.LocalRect, metrics);
        return new System.Numerics.Vector2(l.Width, l.Height);
    }
}
