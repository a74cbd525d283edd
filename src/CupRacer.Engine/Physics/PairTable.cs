using System.Diagnostics.CodeAnalysis;

namespace CupRacer.Engine.Physics;

/// <summary>Two colliders a tracker follows together, and the place the <see cref="PairTable{TPair}"/> keeps them at.</summary>
internal abstract class ColliderPair
{
    public Collider A = null!, B = null!;
    public long Key;
    /// <summary>In the table; false once removed, while a dispatch may still be holding it.</summary>
    public bool Alive;
    public int Index;

    /// <summary>Taken from the pool for a new pair: start its own state afresh.</summary>
    protected internal abstract void Reset();

    /// <summary>Back into the pool: let go of what it points at.</summary>
    protected internal virtual void Release() { }
}

/// <summary>
/// The pooled pair bookkeeping of the contact and trigger trackers: pairs by key, in a list a dispatch walks
/// (over a snapshot, as reactions add and remove pairs), each on both colliders' own lists. A removed pair
/// returns to the pool only at <see cref="Recycle"/>, after the dispatch that may still be delivering it,
/// so a steady state allocates nothing.
/// </summary>
internal sealed class PairTable<TPair>(Func<Collider, List<TPair>> pairsOf) where TPair : ColliderPair, new()
{
    readonly Dictionary<long, TPair> byKey = new();
    readonly List<TPair> pairs = new();
    readonly List<TPair> snapshot = new();
    readonly List<TPair> retired = new();
    readonly Stack<TPair> pool = new();
    static readonly Comparison<TPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);
    /// <summary>Pairs were added or removed since the list was last put in key order.</summary>
    bool reordered;

    public bool TryGet(long key, [MaybeNullWhen(false)] out TPair pair) => byKey.TryGetValue(key, out pair);

    public TPair Add(Collider a, Collider b, long key)
    {
        var pair = pool.Count > 0 ? pool.Pop() : new TPair();
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        pair.Reset();
        pair.Alive = true;
        pair.Index = pairs.Count;
        pairs.Add(pair);
        reordered = true;
        byKey.Add(key, pair);
        pairsOf(a).Add(pair);
        pairsOf(b).Add(pair);
        return pair;
    }

    /// <summary>Takes the pair out; false when it was out already.</summary>
    public bool Remove(TPair pair)
    {
        if (!pair.Alive) return false;
        pair.Alive = false;
        byKey.Remove(pair.Key);
        int last = pairs.Count - 1;
        pairs[pair.Index] = pairs[last];
        pairs[pair.Index].Index = pair.Index;
        pairs.RemoveAt(last);
        reordered = true;
        pairsOf(pair.A).Remove(pair);
        pairsOf(pair.B).Remove(pair);
        retired.Add(pair);
        return true;
    }

    /// <summary>The collider left the simulation: every pair it is in goes.</summary>
    public void RemoveAll(Collider c)
    {
        var own = pairsOf(c);
        for (int i = own.Count - 1; i >= 0; i--) Remove(own[i]);
    }

    public void Recycle()
    {
        foreach (var pair in retired)
        {
            pair.A = pair.B = null!;
            pair.Release();
            pool.Push(pair);
        }
        retired.Clear();
    }

    /// <summary>
    /// The pairs as they are now, for one dispatch to walk while its reactions change the table (removed
    /// ones stay in it with <see cref="ColliderPair.Alive"/> false). <paramref name="inKeyOrder"/> sorts
    /// the table by key first; otherwise its order is what additions and removals left.
    /// </summary>
    public List<TPair> Snapshot(bool inKeyOrder)
    {
        if (inKeyOrder && reordered)
        {
            pairs.Sort(ByKey);
            for (int i = 0; i < pairs.Count; i++) pairs[i].Index = i;
            reordered = false;
        }
        snapshot.Clear();
        snapshot.AddRange(pairs);
        return snapshot;
    }

    public void EndSnapshot() => snapshot.Clear();
}
