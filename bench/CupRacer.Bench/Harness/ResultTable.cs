using System.Globalization;

namespace CupRacer.Bench.Harness;

/// <summary>
/// One line of the closing table. <see cref="Met"/> is null where a figure is a reference (its
/// target "-") or was skipped; <see cref="Short"/> says by how much a target was missed.
/// </summary>
sealed record Result(string Figure, string Value, string Ratio, string Target, bool? Met)
{
    public string? Short { get; init; }

    public string Verdict => Met switch
    {
        true => "met",
        false => Short == null ? "NOT MET" : $"NOT MET ({Short})",
        null => Value == "skipped" ? "skipped" : "reference",
    };
}

/// <summary>Collects the figures and prints them as one aligned table.</summary>
sealed class ResultTable
{
    readonly List<Result> rows = new();

    public void Add(Result row) => rows.Add(row);

    public void Print(TextWriter to)
    {
        string[] header = ["figure", "value", "ratio", "target", "met"];
        var cells = new List<string[]> { header };
        foreach (var r in rows)
            cells.Add([r.Figure, r.Value, r.Ratio, r.Target, r.Verdict]);
        var widths = new int[header.Length];
        foreach (var row in cells)
            for (int i = 0; i < row.Length; i++) widths[i] = Math.Max(widths[i], row[i].Length);
        for (int n = 0; n < cells.Count; n++)
        {
            var row = cells[n];
            to.WriteLine(string.Join("  ", row.Select((c, i) => c.PadRight(widths[i]))).TrimEnd());
            if (n == 0) to.WriteLine(string.Join("  ", widths.Select(w => new string('-', w))));
        }
    }
}

static class Format
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Us(double microseconds) => microseconds.ToString(microseconds < 10 ? "0.00" : "0.0", Inv) + " µs";

    public static string Ms(double milliseconds) => milliseconds.ToString("0.00", Inv) + " ms";

    public static string Times(double ratio) => ratio.ToString(ratio < 10 ? "0.00" : "0", Inv) + "×";

    public static string Number(double value, string format = "0.0") => value.ToString(format, Inv);
}
