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

    // The size the table was left at, and the largest Jitter2 grew it to since: the most this world's
    // busiest moment (a finale's cups and balls) needs. Kept from then on, so the next such moment
    // finds room and grows nothing: a race after the first allocates no table.
    int leftAt, busiest;

    /// <summary>
    /// Shrinks the table once it has eight times the slots its pairs fill (Jitter2's own trim point) to a
    /// quarter full, never below what the world has needed at its busiest.
    /// </summary>
    public void Fit(DynamicTree tree)
    {
        var (size, count) = tree.HashSetInfo;
        if (leftAt != 0 && size > leftAt) busiest = Math.Max(busiest, size);
        leftAt = size;
        int floor = Math.Max(Minimum, busiest);
        if (size <= floor || (long)count * 8 > size || Resize == null) return;
        int wanted = floor;
        while (wanted < count * 4) wanted *= 2;
        if (wanted >= size) return;
        Resize.Invoke(Table!.GetValue(tree), [wanted]);
        leftAt = tree.HashSetInfo.TotalSize;
    }
}
