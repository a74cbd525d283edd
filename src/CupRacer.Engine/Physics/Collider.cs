using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace CupRacer.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts and trigger overlaps. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or above it; with none it is static. The collider's world
/// scale is honoured and may change at any time.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] bool enabled = true;
    [SerializeField] bool isTrigger;

    // Working state of the physics world; not stored, so copies start detached.
    internal PhysicsWorld? World;
    internal Rigidbody? Owner;
    internal JRigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    /// <summary>
    /// A trigger's convex shape as last built, kept while its geometry stays the same: a trigger that leaves its
    /// body (switched off, or moved onto another body) is attached again without building new shapes.
    /// </summary>
    internal ColliderShape? SpareShape;
    internal bool Registered, Attached;
    internal int SeenPoseVersion = int.MinValue;
    /// <summary>Collider space to the owner node's frame (or to the static body's frame): scale and rotation, then offset.</summary>
    internal Matrix4x4 Frame;
    /// <summary>The placement of the convex base shape inside collider space.</summary>
    internal Matrix4x4 BaseLocal = Matrix4x4.Identity;
    internal MassProperties Mass;
    /// <summary>The trigger pass count when the collider last moved or changed shape (overlaps are then retested).</summary>
    internal int MovedPass = -1;
    internal int StaticIndex = -1;
    /// <summary>
    /// The collider node's pose version less its body's when <see cref="Frame"/> was last found current, and
    /// the body's world scale then. A move of the body or above it steps both versions alike; only a change
    /// on the way down to the collider (which can change the frame) makes them part.
    /// </summary>
    int frameChainStamp;
    Vector3 frameOwnerScale;
    internal readonly List<ContactPair> ContactPairs = new(0);
    internal readonly List<TriggerPair> TriggerPairs = new(0);

    /// <summary>A disabled collider leaves the simulation; its overlaps and contacts end without exit reactions.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World?.Invalidate(this);
        }
    }

    /// <summary>A trigger only reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World?.RebuildShapes(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.FlushPending();
            return Attached ? Owner : FindRigidbodyAbove();
        }
    }

    /// <summary>The world-space box around the collider (empty at its position while it is out of the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            var body = PrepareQuery();
            if (body == null) return new Bounds(Transform.Position, Vector3.Zero);
            ref var data = ref body.Data;
            var box = JBoundingBox.SmallBox;
            if (Shapes[0] is ColliderTriangle triangle)
            {
                // Jitter2 pads each triangle's box; the collider's bounds are those of its vertices.
                foreach (var v in triangle.Mesh.Vertices)
                {
                    var p = JVector.Transform(v, data.Orientation) + data.Position;
                    JBoundingBox.AddPointInPlace(ref box, p);
                }
                return Bounds.FromMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
            }
            for (int i = 0; i < Shapes.Count; i++)
            {
                Shapes[i].CalculateBoundingBox(data.Orientation, data.Position, out var b);
                box = i == 0 ? b : JBoundingBox.CreateMerged(box, b);
            }
            return Bounds.FromMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var body = PrepareQuery();
        if (body == null) return point;
        var p = point.ToJitter();
        var probe = SupportPrimitives.CreatePoint();
        float best = float.PositiveInfinity;
        var nearest = point;
        foreach (var shape in Shapes)
        {
            if (!shape.Distance(probe, JQuaternion.Identity, p, out _, out var onShape, out _, out var distance)) return point;
            if (distance < best)
            {
                best = distance;
                nearest = onShape.ToNumerics();
            }
        }
        return nearest;
    }

    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>
    /// Casts a ray against this collider only. A ray that starts inside the collider does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var body = PrepareQuery();
        if (body == null || ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        var origin = ray.Origin.ToJitter();
        var direction = ray.Direction.ToJitter();
        float best = float.PositiveInfinity;
        JVector normal = default;
        foreach (var shape in Shapes)
        {
            // Jitter2 reports lambda 0 for a ray that starts inside: that is no hit here.
            if (shape.RayCast(origin, direction, out var n, out var lambda) && lambda > 0f && lambda <= maxDistance && lambda < best)
            {
                best = lambda;
                normal = n;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        hit = new RaycastHit { Point = ray.GetPoint(best), Normal = normal.ToNumerics(), Distance = best, Collider = this };
        return true;
    }

    /// <summary>
    /// Ray tests against this collider as it stands now, for many rays in a row: see <see cref="ColliderRays"/>.
    /// Nothing may move or change the collider until the last of them.
    /// </summary>
    public ColliderRays BeginRaycasts()
    {
        var body = PrepareQuery();
        if (body == null) return default;
        if (Shapes.Count != 1 || Shapes[0] is not PlacedShape placed || !JMatrix.Inverse(placed.Transformation, out var inverse))
            return new ColliderRays(this, null, JMatrix.Identity, JVector.Zero);
        // World to body (the inverse of its rotation and position), then body to the inner shape.
        ref var data = ref body.Data;
        var toShape = JMatrix.MultiplyTransposed(inverse, JMatrix.CreateFromQuaternion(data.Orientation));
        var offset = -(JVector.Transform(data.Position, toShape) + JVector.Transform(placed.Translation, inverse));
        return new ColliderRays(this, placed.OriginalShape, toShape, offset);
    }

    /// <summary>The Jitter2 body carrying this collider's shapes, if it is in the simulation.</summary>
    internal JRigidBody? JitterBody => !Attached ? null : Owner != null ? Owner.Body : StaticBody;

    /// <summary>Whether the collider should be in the simulation now.</summary>
    internal bool WantsSimulation => Registered && enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void NoteFrameChain(Rigidbody owner)
    {
        var stop = owner.Transform;
        frameChainStamp = unchecked(Transform.PoseVersion - stop.PoseVersion);
        frameOwnerScale = stop.LossyScale;
    }

    /// <summary>Whether nothing between this collider's node and its body's, nor the body's scale, changed since <see cref="NoteFrameChain"/>.</summary>
    internal bool FrameUnchangedOn(Rigidbody owner)
    {
        var stop = owner.Transform;
        return unchecked(Transform.PoseVersion - stop.PoseVersion) == frameChainStamp && stop.LossyScale == frameOwnerScale;
    }

    internal Rigidbody? FindRigidbodyAbove()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Registered) return rb;
        }
        return null;
    }

    JRigidBody? PrepareQuery()
    {
        if (World == null) return null;
        World.PrepareQuery(this);
        return Shapes.Count > 0 ? JitterBody : null;
    }

    /// <summary>Tells the world that the collider's own shape parameters changed.</summary>
    protected void ShapeChanged() => World?.RebuildShapes(this);

    /// <summary>True when the collider is made of triangles (a non-convex mesh) rather than one convex shape.</summary>
    internal virtual bool UsesTriangles => false;

    /// <summary>True when the shape's source data (a mesh) changed since it was built.</summary>
    internal virtual bool ShapeOutdated => false;

    /// <summary>
    /// The convex shape in the collider's own units and its placement inside collider space, or null when
    /// there is nothing to collide with. Called when the shape is (re)built, not per step.
    /// </summary>
    internal abstract RigidBodyShape? CreateBaseShape(PhysicsWorld world, out Matrix4x4 placement);

    /// <summary>For triangle colliders: the triangles with <paramref name="toBody"/> baked in, and a box standing in for their mass.</summary>
    internal virtual TriangleMesh? CreateTriangles(PhysicsWorld world, in Matrix4x4 toBody, out Bounds massBox)
    {
        massBox = default;
        return null;
    }

    protected internal override void OnAddedToScene()
    {
        World = Engine.PhysicsWorld;
        World.Register(this);
    }

    protected internal override void OnRemovedFromScene() => World?.Unregister(this);

    protected internal override void OnActiveChanged(bool active) => World?.Invalidate(this);
}
