using System.Globalization;

namespace CupRacer.Core;

public static class FloatExtensions
{
    const int SeparatorLimit = 2100000000;

    /// <summary>
    /// <paramref name="n"/> with "," between groups of three digits ("-1,234"); from ±2100000000 on
    /// the plain digits. <paramref name="commaPos"/> is accepted and not used.
    /// </summary>
    public static string FormatMoney(this int n, int commaPos)
    {
        if (n >= SeparatorLimit || n <= -SeparatorLimit) return n.ToString(CultureInfo.InvariantCulture);
        return n.ToString("#,0", CultureInfo.InvariantCulture);
    }
}
