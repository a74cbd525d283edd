using System.Numerics;
using Jitter2.Collision;

namespace CupRacer.Engine.Physics;

// Ray queries against the world.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid collider (triggers are skipped) on a layer in <paramref name="layerMask"/> that the
    /// ray meets within <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        if (!stepping) SyncFromTransforms();
        rayLayerMask = layerMask;
        if (!world.DynamicTree.RayCast(ray.Origin.ToJitter(), ray.Direction.ToJitter(), MathF.Min(maxDistance, float.MaxValue),
                rayFilter, rayHitFilter, out var proxy, out var normal, out var lambda))
            return false;
        var collider = ((IColliderShape)proxy!).Owner;
        hit = new RaycastHit { Point = ray.GetPoint(lambda), Normal = normal.ToNumerics(), Distance = lambda, Collider = collider };
        return true;
    }

    bool AcceptsRayTarget(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && !s.Owner.IsTrigger && (rayLayerMask & (1 << (s.Owner.SceneObject.Layer & 31))) != 0;
}
