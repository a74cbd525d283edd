using System.Reflection;
using Jitter2.Collision;

namespace CupRacer.Engine.Physics;

/// <summary>
/// Keeps the table of Jitter2's broad-phase candidate pairs sized to the pairs in it. Jitter2 never lets
/// that table drop below 16,384 slots and walks every slot in each of its steps, about 10 µs a walk,
/// which for a level's few dozen pairs is most of a quiet fixed step. It offers no setting for this, so
/// the table is resized through its own (private) resize, which rehashes the pairs the way it always does.
/// </summary>
/// <remarks>
/// Where a pair sits in the table follows the runtime's hash seed, new in every process, and what the
/// world computes does not depend on it (a seeded race plays alike in every process): so the size
/// changes how many empty slots a step walks, nothing else. Should a Jitter2 release rename what this
/// reaches, <see cref="Available"/> turns false and the world keeps the table Jitter2 gives it.
/// </remarks>
internal sealed class PairSlots
{
    /// <summary>The fewest slots kept: a few walks of these cost less than one rehash.</summary>
    public const int Minimum = 256;

    static readonly FieldInfo? Table = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo? Resize = Table?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    public static bool Available => Resize != null;

    // The most pairs this world has held at once (a finale's cups and balls). The table is kept big enough
    // for them from then on: Jitter2 grows a full table straight back to 16,384 slots, a quarter of a
    // megabyte, so the next such moment would otherwise allocate that again, race after race.
    int busiest;

    /// <summary>
    /// Shrinks the table once it has eight times the slots its pairs fill (Jitter2's own trim point) to a
    /// quarter full for the most pairs the world has held, which keeps it below Jitter2's point of growing.
    /// </summary>
    public void Fit(DynamicTree tree)
    {
        var (size, count) = tree.HashSetInfo;
        busiest = Math.Max(busiest, count);
        if (size <= Minimum || (long)count * 8 > size || Resize == null) return;
        int wanted = Minimum;
        while (wanted < busiest * 4) wanted *= 2;
        if (wanted >= size) return;
        Resize.Invoke(Table!.GetValue(tree), [wanted]);
    }
}
