namespace CupRacer.Engine.UI;

/// <summary>One laid-out line: a slice of the text and its measured width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>What a text asks of its layout; equal settings reuse the last layout.</summary>
internal readonly record struct TextSettings(
    string Text, float FontSize, bool Bold, float LineSpacing, float WrapWidth,
    bool BestFit, int MinSize, int MaxSize, float BoxWidth, float BoxHeight, IFontMetrics Metrics);

/// <summary>
/// Breaks a text into lines (at line feeds, and at spaces when a wrap width is given) and measures
/// them. The result is kept until the settings change (a text set again to equal characters counts
/// as unchanged), so a text that stays the same costs nothing per frame. Lines are stacked from the top: line i's top is i line heights below the block's top,
/// and the block is (lines − 1) line heights plus one font size tall.
/// </summary>
internal sealed class TextLayout
{
    // Room for a few lines from the start: a label shown for the first time then lays out without growing it.
    readonly List<TextLine> lines = new(4);
    TextSettings settings;
    bool valid;

    public List<TextLine> Lines => lines;

    /// <summary>The size the lines were laid out at (smaller than asked when best fit shrank it).</summary>
    public float FontSize { get; private set; }

    public float LineHeight { get; private set; }

    public float Height => lines.Count == 0 ? 0 : FontSize + (lines.Count - 1) * LineHeight;

    public float Width
    {
        get
        {
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public string Text => settings.Text ?? "";

    public bool Bold => settings.Bold;

    public void Update(in TextSettings wanted)
    {
        if (valid && Same(settings, wanted)) return;
        settings = wanted;
        valid = true;
        if (!wanted.BestFit)
        {
            Build(wanted.FontSize);
            return;
        }
        // The largest whole size that fits the box; sizes below the minimum are not tried.
        int lo = Math.Max(1, wanted.MinSize), hi = Math.Max(lo, wanted.MaxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Build(mid);
            if (Fits(wanted)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        Build(best);
    }

    static bool Same(in TextSettings a, in TextSettings b) =>
        string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Bold == b.Bold && a.LineSpacing == b.LineSpacing
        && a.WrapWidth == b.WrapWidth && a.BestFit == b.BestFit && ReferenceEquals(a.Metrics, b.Metrics)
        && (!a.BestFit || (a.MinSize == b.MinSize && a.MaxSize == b.MaxSize && a.BoxWidth == b.BoxWidth && a.BoxHeight == b.BoxHeight));

    bool Fits(in TextSettings s)
    {
        if (Height > s.BoxHeight + 0.01f) return false;
        return Width <= s.BoxWidth + 0.01f;
    }

    void Build(float fontSize)
    {
        lines.Clear();
        FontSize = fontSize;
        LineHeight = settings.Metrics.LineHeight(fontSize) * settings.LineSpacing;
        var text = settings.Text;
        if (string.IsNullOrEmpty(text)) return;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int cut = end > start && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, start, cut);
            if (end >= text.Length) break;
            start = end + 1;
        }
    }

    void BreakParagraph(string text, int start, int end)
    {
        float wrap = settings.WrapWidth;
        if (wrap <= 0 || Measure(text, start, end) <= wrap)
        {
            lines.Add(new TextLine(start, end - start, Measure(text, start, end)));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            float whole = Measure(text, lineStart, end);
            if (whole <= wrap)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, whole));
                return;
            }
            // The last space before which the line still fits; a single word that is too long overflows.
            int cut = -1;
            for (int j = lineStart + 1; j < end; j++)
            {
                if (text[j] != ' ') continue;
                if (Measure(text, lineStart, j) > wrap) break;
                cut = j;
            }
            if (cut < 0)
            {
                cut = text.IndexOf(' ', lineStart + 1, end - lineStart - 1);
                if (cut < 0) cut = end;
            }
            lines.Add(new TextLine(lineStart, cut - lineStart, Measure(text, lineStart, cut)));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    float Measure(string text, int start, int end) =>
        settings.Metrics.MeasureWidth(text.AsSpan(start, end - start), FontSize, settings.Bold);

    /// <summary>
    /// The top-left corner of line <paramref name="index"/> when the block is aligned in
    /// <paramref name="box"/> (y up) by <paramref name="anchor"/>.
    /// </summary>
    public System.Numerics.Vector2 LineOrigin(int index, in Rect box, TextAnchor anchor)
    {
        float h = anchor.Horizontal(), v = anchor.Vertical();
        float blockTop = box.YMin + box.Height * v + Height * (1f - v);
        float x = box.XMin + (box.Width - lines[index].Width) * h;
        return new System.Numerics.Vector2(x, blockTop - index * LineHeight);
    }
}
