using System.Globalization;

namespace CupRacer.Core;

/// <summary>
/// Texts of whole numbers after a fixed prefix, each made once, on first use: counters and rewards
/// show the same few numbers race after race, so a result screen need not make new strings.
/// Shared by engines on other threads: a text made twice at once is the same text either way.
/// </summary>
public sealed class NumberTexts(string prefix, int count)
{
    readonly string?[] texts = new string?[count];

    /// <summary>Plain numbers, as the gold counter and the cup count show them.</summary>
    public static readonly NumberTexts Plain = new("", 10000);

    /// <summary>"+n", as the hints and the finishing order show an amount won.</summary>
    public static readonly NumberTexts Plus = new("+", 1000);

    /// <summary>"+ n", as the success screen shows its reward.</summary>
    public static readonly NumberTexts Reward = new("+ ", 1000);

    public string Of(int n) =>
        (uint)n < (uint)texts.Length ? texts[n] ??= Make(n) : Make(n);

    string Make(int n) => prefix + n.ToString(CultureInfo.InvariantCulture);
}
