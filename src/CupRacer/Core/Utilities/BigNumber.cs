using System.Globalization;

namespace CupRacer.Core;

/// <summary>A number shown as a mantissa and a unit step of ×1000 ("12K", "3M").</summary>
public sealed class BigNumber
{
    public List<string> uintList = new() { "", "K", "M", "B", "T" };
    public int number;
    public int uints;
    public int maxNumber;

    public BigNumber(int number, int uints, int maxNumber)
    {
        this.number = number;
        this.uints = uints;
        this.maxNumber = maxNumber;
    }

    /// <summary>Moves factors of 1000 from the mantissa into the unit step while the mantissa reaches <see cref="maxNumber"/>.</summary>
    public void BlanceUints()
    {
        // A zero mantissa cannot shrink further; stopping there keeps a non-positive maxNumber from looping forever.
        while (number != 0 && System.Math.Abs((long)number) >= maxNumber)
        {
            number /= 1000;
            uints++;
        }
    }

    /// <summary>
    /// The unit suffix: "K", "M", "B", "T" for steps 1 to 4, nothing for 0 and below, and beyond "T"
    /// the power of ten as "e" + 3 × step ("e15"), so no step is shown as a wrong unit.
    /// </summary>
    public string GetUintStr()
    {
        if (uints <= 0) return "";
        if (uints < uintList.Count) return uintList[uints];
        return "e" + (3L * uints).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The mantissa and the suffix as they stand ("12K"); call <see cref="BlanceUints"/> first to normalise.</summary>
    public override string ToString() => number.ToString(CultureInfo.InvariantCulture) + GetUintStr();
}
