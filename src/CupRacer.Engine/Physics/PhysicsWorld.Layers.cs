using Jitter2.Collision;

namespace CupRacer.Engine.Physics;

// Which layers meet: the layer matrix, and the broad-phase filter that also keeps triggers out of the solver.
public sealed partial class PhysicsWorld
{
    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through (or meet again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
        else
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerCollisions[a] & (1u << b)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (uint)a >= 32 || (uint)b >= 32 || (layerCollisions[a] & (1u << b)) != 0;

    static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are 0 to 31, not {layer}");
    }

    /// <summary>Keeps triggers and ignored layer pairs out of the contact solver.</summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}
