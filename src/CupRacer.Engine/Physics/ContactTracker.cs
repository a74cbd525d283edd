using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace CupRacer.Engine.Physics;

/// <summary>Two colliders in contact: the Jitter2 arbiters between their shapes and the two sides' reports.</summary>
internal sealed class ContactPair : ColliderPair
{
    /// <summary>The arbiters, each with the shapes it joined when it was last found to belong here, in the order of those shapes.</summary>
    public readonly List<(Arbiter Arbiter, ArbiterKey Key)> Arbiters = new(1);
    /// <summary>An arbiter began during the current step (the touch may already be over again).</summary>
    public bool Touched;
    /// <summary>The world step in which the touch's first contacts were taken, before it was reported.</summary>
    public int CapturedStep;
    /// <summary>The enter reaction has been sent.</summary>
    public bool Reported;
    public readonly Collision ForA = new(), ForB = new();

    protected internal override void Reset()
    {
        Touched = Reported = false;
        ForA.Collider = B;
        ForB.Collider = A;
    }

    protected internal override void Release()
    {
        ForA.Collider = ForB.Collider = null!;
        ForA.ContactList.Clear();
        ForB.ContactList.Clear();
    }

    public int IndexOf(Arbiter arbiter)
    {
        for (int i = 0; i < Arbiters.Count; i++)
            if (ReferenceEquals(Arbiters[i].Arbiter, arbiter)) return i;
        return -1;
    }

    /// <summary>Puts the arbiters in the order of their shapes' ids (an insertion sort: they are nearly in order already).</summary>
    public void SortArbiters()
    {
        for (int i = 1; i < Arbiters.Count; i++)
        {
            var item = Arbiters[i];
            int j = i;
            for (; j > 0 && Compare(Arbiters[j - 1].Key, item.Key) > 0; j--) Arbiters[j] = Arbiters[j - 1];
            Arbiters[j] = item;
        }
    }

    static int Compare(in ArbiterKey x, in ArbiterKey y) => x.Key1 != y.Key1 ? x.Key1.CompareTo(y.Key1) : x.Key2.CompareTo(y.Key2);
}

/// <summary>
/// Turns Jitter2's arbiter begin and end events into contact enter, stay and exit reactions per
/// pair of colliders (a mesh collider meets with many triangle shapes, but reacts once).
/// Pairs and their <see cref="Collision"/> objects are pooled.
/// </summary>
/// <remarks>
/// Jitter2 raises the begin events of a step in an order that follows the runtime's hash seed, new in
/// every process. So the reactions go out in the order the colliders were made, a pair's contact points
/// come in the order its shapes were made, and a first touch holds every arbiter that began in its world
/// step, whatever the order of the events: a seeded run then reacts alike in every process.
/// </remarks>
internal sealed class ContactTracker
{
    readonly Dictionary<ulong, Collider> shapeOwners;
    readonly PairTable<ContactPair> pairs = new(static c => c.ContactPairs);
    readonly Action<Arbiter> onBegin, onEnd;
    Arbiter? lastBegin, lastEnd;
    int worldSteps;

    public ContactTracker(Dictionary<ulong, Collider> shapeOwners)
    {
        this.shapeOwners = shapeOwners;
        onBegin = Begin;
        onEnd = End;
    }

    public void Watch(JRigidBody body)
    {
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
    }

    /// <summary>Both bodies of an arbiter raise its events one right after the other; counting starts afresh each world step.</summary>
    public void BeginWorldStep()
    {
        worldSteps++;
        lastBegin = null;
        lastEnd = null;
    }

    void Begin(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, lastBegin)) return;
        lastBegin = arbiter;
        if (!Resolve(arbiter, out var a, out var b)) return;
        var pair = GetOrCreate(a, b);
        if (pair.IndexOf(arbiter) < 0)
        {
            pair.Arbiters.Add((arbiter, arbiter.Handle.Data.Key));
            pair.SortArbiters();
        }
        if (!pair.Reported && (!pair.Touched || pair.CapturedStep == worldSteps))
        {
            // Captured before the solver resolves the impact, and kept for a touch that ends within the step;
            // taken again for each arbiter that begins in the same world step, as their events come in no fixed order.
            pair.CapturedStep = worldSteps;
            var v = VelocityOf(a) - VelocityOf(b);
            pair.ForA.RelativeVelocity = v;
            pair.ForB.RelativeVelocity = -v;
            FillContacts(pair);
        }
        pair.Touched = true;
    }

    void End(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, lastEnd)) return;
        lastEnd = arbiter;
        if (!Resolve(arbiter, out var a, out var b)) return;
        if (pairs.TryGet(KeyOf(a, b), out var pair) && pair.IndexOf(arbiter) is int i and >= 0) pair.Arbiters.RemoveAt(i);
    }

    bool Resolve(Arbiter arbiter, out Collider a, out Collider b)
    {
        a = b = null!;
        if (arbiter.Handle.IsZero) return false;
        ref var key = ref arbiter.Handle.Data.Key;
        if (!shapeOwners.TryGetValue(key.Key1, out var c1) || !shapeOwners.TryGetValue(key.Key2, out var c2) || c1 == c2) return false;
        if (c1.InstanceId < c2.InstanceId) { a = c1; b = c2; }
        else { a = c2; b = c1; }
        return true;
    }

    /// <summary>Orders pairs by their first collider's creation, then their second's (<paramref name="a"/> is the older).</summary>
    static long KeyOf(Collider a, Collider b) => ((long)a.InstanceId << 32) | (uint)b.InstanceId;

    ContactPair GetOrCreate(Collider a, Collider b)
    {
        long key = KeyOf(a, b);
        return pairs.TryGet(key, out var pair) ? pair : pairs.Add(a, b, key);
    }

    /// <summary>The collider left the simulation: its contacts end without reactions.</summary>
    public void Forget(Collider c)
    {
        for (int i = c.ContactPairs.Count - 1; i >= 0; i--) Remove(c.ContactPairs[i]);
    }

    /// <summary>The collider's shapes are about to be rebuilt: its arbiters go, the pairs stay (and end unless touching again).</summary>
    public static void DropArbiters(Collider c)
    {
        foreach (var pair in c.ContactPairs) pair.Arbiters.Clear();
    }

    void Remove(ContactPair pair)
    {
        if (pairs.Remove(pair)) pair.Arbiters.Clear();
    }

    public void RecyclePairs() => pairs.Recycle();

    public void Dispatch(Lifecycle lifecycle)
    {
        foreach (var pair in pairs.Snapshot(inKeyOrder: true))
        {
            if (!pair.Alive) continue;
            DropStaleArbiters(pair);
            bool touching = pair.Arbiters.Count > 0;
            if (touching || pair.Touched)
            {
                if (pair.Reported && BothAsleep(pair))
                {
                    // Stays pause while both sleep: their contacts are read again once one wakes.
                    pair.Touched = false;
                    continue;
                }
                if (touching) FillContacts(pair);
                if (!pair.Reported)
                {
                    pair.Reported = true;
                    pair.Touched = false;
                    Reactions.Collision(lifecycle, ReactionPhase.Enter, pair.A, pair.ForA);
                    Reactions.Collision(lifecycle, ReactionPhase.Enter, pair.B, pair.ForB);
                    continue;
                }
                pair.Touched = false;
                var v = VelocityOf(pair.A) - VelocityOf(pair.B);
                pair.ForA.RelativeVelocity = v;
                pair.ForB.RelativeVelocity = -v;
                Reactions.Collision(lifecycle, ReactionPhase.Stay, pair.A, pair.ForA);
                Reactions.Collision(lifecycle, ReactionPhase.Stay, pair.B, pair.ForB);
            }
            else
            {
                bool reported = pair.Reported;
                Remove(pair);
                if (!reported) continue;
                Reactions.Collision(lifecycle, ReactionPhase.Exit, pair.A, pair.ForA);
                Reactions.Collision(lifecycle, ReactionPhase.Exit, pair.B, pair.ForB);
            }
        }
        pairs.EndSnapshot();
    }

    /// <summary>
    /// Jitter2 recycles arbiters it drops silently; keep only those that still join this pair's shapes. One that
    /// joins the shapes it joined when last checked still does: shapes change owner only by being rebuilt, and
    /// their arbiters are let go of first (<see cref="DropArbiters"/>).
    /// </summary>
    void DropStaleArbiters(ContactPair pair)
    {
        bool rekeyed = false;
        for (int i = pair.Arbiters.Count - 1; i >= 0; i--)
        {
            var (arbiter, key) = pair.Arbiters[i];
            if (!arbiter.Handle.IsZero && arbiter.Handle.Data.Key.Equals(key)) continue;
            if (Resolve(arbiter, out var a, out var b) && a == pair.A && b == pair.B)
            {
                pair.Arbiters[i] = (arbiter, arbiter.Handle.Data.Key);
                rekeyed = true;
            }
            else pair.Arbiters.RemoveAt(i);
        }
        if (rekeyed) pair.SortArbiters();
    }

    static bool BothAsleep(ContactPair pair) => !IsAwake(pair.A) && !IsAwake(pair.B);

    static bool IsAwake(Collider c) => c.JitterBody is { IsActive: true };

    static Vector3 VelocityOf(Collider c)
    {
        var body = c.JitterBody;
        return body == null || body.MotionType == MotionType.Static ? Vector3.Zero : body.Velocity.ToNumerics();
    }

    static void FillContacts(ContactPair pair)
    {
        var forA = pair.ForA.ContactList;
        var forB = pair.ForB.ContactList;
        forA.Clear();
        forB.Clear();
        foreach (var (arbiter, _) in pair.Arbiters)
        {
            ref var data = ref arbiter.Handle.Data;
            bool aIsFirst = ReferenceEquals(arbiter.Body1, pair.A.JitterBody);
            var origin1 = arbiter.Body1.Data.Position;
            var origin2 = arbiter.Body2.Data.Position;
            uint mask = data.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) Add(ref data.Contact0, origin1, origin2, aIsFirst, forA, forB);
            if ((mask & ContactData.MaskContact1) != 0) Add(ref data.Contact1, origin1, origin2, aIsFirst, forA, forB);
            if ((mask & ContactData.MaskContact2) != 0) Add(ref data.Contact2, origin1, origin2, aIsFirst, forA, forB);
            if ((mask & ContactData.MaskContact3) != 0) Add(ref data.Contact3, origin1, origin2, aIsFirst, forA, forB);
        }
    }

    static void Add(ref ContactData.Contact contact, in JVector origin1, in JVector origin2, bool aIsFirst, List<ContactPoint> forA, List<ContactPoint> forB)
    {
        var p1 = (origin1 + contact.RelativePosition1).ToNumerics();
        var p2 = (origin2 + contact.RelativePosition2).ToNumerics();
        // Jitter2's normal points from the arbiter's first body towards its second.
        var n = contact.Normal.ToNumerics();
        float separation = -Vector3.Dot(p1 - p2, n);
        var point = (p1 + p2) * 0.5f;
        var towardsFirst = new ContactPoint(point, -n, separation);
        var towardsSecond = new ContactPoint(point, n, separation);
        forA.Add(aIsFirst ? towardsFirst : towardsSecond);
        forB.Add(aIsFirst ? towardsSecond : towardsFirst);
    }
}
