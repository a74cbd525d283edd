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
internal static class PairSlots
{
    /// <summary>The fewest slots kept: a few walks of these cost less than one rehash.</summary>
    public const int Minimum = 256;

    static readonly FieldInfo? Table = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo? Resize = Table?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    public static bool Available => Resize != null;

    /// <summary>
    /// Shrinks the table once it has eight times the slots its pairs fill (Jitter2's own trim point) to a
    /// quarter full. Jitter2 grows it again when a step fills half of it; it then comes back down here.
    /// </summary>
    public static void Fit(DynamicTree tree)
    {
        var (size, count) = tree.HashSetInfo;
        if (size <= Minimum || (long)count * 8 > size || Resize == null) return;
        int wanted = Minimum;
        while (wanted < count * 4) wanted *= 2;
        Resize.Invoke(Table!.GetValue(tree), [wanted]);
    }
}
