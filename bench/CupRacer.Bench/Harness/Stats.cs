namespace CupRacer.Bench.Harness;

static class Stats
{
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : 0.5 * (sorted[mid - 1] + sorted[mid]);
    }
}

/// <summary>
/// Sides of a comparison measured in rounds, each round running every side once and starting one
/// side later than the round before, so a machine that speeds up or slows down during the run
/// shifts all sides alike; every other round runs them in the opposite order, so no side always
/// follows the same one (what a side leaves behind, warm caches or a busy rasteriser, falls on
/// different sides). Ratios are medians of the per-round ratios.
/// </summary>
sealed class Interleaved
{
    readonly List<double>[] values;

    Interleaved(int sides)
    {
        values = new List<double>[sides];
        for (int i = 0; i < sides; i++) values[i] = new List<double>();
    }

    public int Rounds => values[0].Count;

    /// <summary>Runs <paramref name="rounds"/> rounds; each side returns its figure for that round.</summary>
    public static Interleaved Run(int rounds, Func<double>[] sides, Action? betweenRounds = null)
    {
        var result = new Interleaved(sides.Length);
        for (int r = 0; r < rounds; r++)
        {
            betweenRounds?.Invoke();
            for (int k = 0; k < sides.Length; k++)
            {
                int n = sides.Length;
                int side = r % 2 == 0 ? (r + k) % n : ((r - k) % n + n) % n;
                result.values[side].Add(sides[side]());
            }
        }
        return result;
    }

    /// <summary>Rounds measured elsewhere (a frame loop that cannot be called side by side): <paramref name="perSide"/>[side][round].</summary>
    public static Interleaved FromRounds(IReadOnlyList<IReadOnlyList<double>> perSide)
    {
        var result = new Interleaved(perSide.Count);
        for (int side = 0; side < perSide.Count; side++) result.values[side].AddRange(perSide[side]);
        return result;
    }

    public double Median(int side) => Stats.Median(values[side]);

    /// <summary>The median over rounds of side <paramref name="side"/> divided by side <paramref name="by"/>.</summary>
    public double MedianRatio(int side, int by)
    {
        var ratios = new double[Rounds];
        for (int r = 0; r < ratios.Length; r++) ratios[r] = values[side][r] / values[by][r];
        return Stats.Median(ratios);
    }
}
