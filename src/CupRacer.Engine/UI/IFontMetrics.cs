namespace CupRacer.Engine.UI;

/// <summary>
/// Measures text for layout. Sizes scale linearly with the font size, so layout can measure in
/// canvas units and the backend draw in pixels. A drawing backend provides one for its real font.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of text at this font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next line's top at this font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character half as wide as the font size (bold a little wider); for running without a window.</summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public const float Advance = 0.5f;
    public const float BoldAdvance = 0.55f;
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? BoldAdvance : Advance);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
