using System.Numerics;

namespace CupRacer.Engine.UI;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// The UI rectangle of a node: where it sits inside its parent's rectangle and how large it is.
/// Units are canvas units (reference pixels), y up.
/// </summary>
/// <remarks>
/// <para>The anchors are two normalised points of the parent's rectangle. The node's size is the
/// anchors' span of the parent plus <see cref="SizeDelta"/>; with equal anchors it is just the size delta.
/// The node's own rectangle has its <see cref="Pivot"/> at the node's local origin.</para>
/// <para>The node's transform stays the truth about placement, so tweens of local x and y move the
/// rectangle: local position = the anchor reference point (the point between the anchors at the
/// pivot's fraction, measured from the parent's pivot) + <see cref="AnchoredPosition"/>. Code that
/// moves the transform changes the anchored position; a change of the parent's rectangle (a resized
/// canvas) or of the anchors keeps the anchored position and moves the transform.</para>
/// <para>A node whose parent has no UI rectangle is placed as if the parent's rectangle were an
/// empty one at the parent's origin; a root (a world-space hint label) therefore has local position =
/// anchored position, until code sets its position.</para>
/// <para>Stored state: anchors, pivot, size delta, anchored position. When a rectangle is first placed,
/// the stored anchored position places the node, unless it is zero while the transform's local x or y
/// is not: then the transform was what was given (a rectangle added by code to a placed object, or a
/// template that states a position) and it stays. After a change of parent the transform stays too,
/// and the anchored position is taken anew against the new parent.</para>
/// </remarks>
public sealed class UIRect : Component
{
    [SerializeField] Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 sizeDelta = new(100f, 100f);
    [SerializeField] Vector2 anchoredPosition;

    // What the transform was last set to and the reference point it was set against; a copy keeps them
    // so it agrees with its transform exactly as its original did.
    [SerializeField] bool placed;
    [SerializeField] Vector2 placedLocal;
    [SerializeField] Vector2 placedReference;
    Transform? placedParent;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { Sync(); anchorMin = value; Place(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { Sync(); anchorMax = value; Place(); }
    }

    /// <summary>The normalised point of this rectangle that sits at the node's local origin.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { Sync(); pivot = value; Place(); }
    }

    /// <summary>The size beyond the anchors' span of the parent (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { Sync(); sizeDelta = value; }
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set { Sync(); anchoredPosition = value; Place(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return anchoredPosition - sizeDelta * pivot; }
        set
        {
            Sync();
            var change = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
            Place();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return anchoredPosition + sizeDelta * (Vector2.One - pivot); }
        set
        {
            Sync();
            var change = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += change;
            anchoredPosition += change * pivot;
            Place();
        }
    }

    /// <summary>This rectangle in its own local space: the pivot is at (0, 0).</summary>
    public Rect LocalRect => ComputeLocalRect(ParentLocalRect());

    /// <summary>This rectangle in the parent's space (placed by the local position; own rotation and scale not applied).</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            var p = Transform.LocalPosition;
            return LocalRect.Offset(new Vector2(p.X, p.Y));
        }
    }

    /// <summary>Stretches the rectangle over the parent with zero offsets.</summary>
    public void Stretch()
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Place();
    }

    /// <summary>
    /// Pins one axis to an edge of the parent: both anchors of that axis on the edge, the size along it
    /// <paramref name="size"/>, and the near side <paramref name="inset"/> away from the edge.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        bool vertical = edge is RectEdge.Top or RectEdge.Bottom;
        bool farEnd = edge is RectEdge.Top or RectEdge.Right;
        float anchor = farEnd ? 1f : 0f;
        float p = vertical ? pivot.Y : pivot.X;
        float position = farEnd ? -inset - size * (1f - p) : inset + size * p;
        if (vertical)
        {
            anchorMin.Y = anchorMax.Y = anchor;
            sizeDelta.Y = size;
            anchoredPosition.Y = position;
        }
        else
        {
            anchorMin.X = anchorMax.X = anchor;
            sizeDelta.X = size;
            anchoredPosition.X = position;
        }
        Place();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var parent = ParentLocalRect().Size;
        if (axis == 0) sizeDelta.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed", nameof(corners));
        Sync();
        var r = LocalRect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    // ---- layout ----

    internal Rect ComputeLocalRect(in Rect parent)
    {
        var size = parent.Size * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot * size, size);
    }

    Vector2 ReferencePoint(in Rect parent) => parent.PointAt(Vector2.Lerp(anchorMin, anchorMax, pivot));

    Rect ParentLocalRect()
    {
        var parent = Transform.Parent;
        var rect = parent?.SceneObject.GetComponent<UIRect>();
        return rect == null ? default : rect.ComputeLocalRect(rect.ParentLocalRect());
    }

    /// <summary>Takes in a move of the transform made by code, then follows a change of the parent's rectangle.</summary>
    internal void Sync() => SyncWith(ParentLocalRect());

    internal void SyncWith(in Rect parent)
    {
        var reference = ReferencePoint(parent);
        var p = Transform.LocalPosition;
        var local = new Vector2(p.X, p.Y);
        if (!placed)
        {
            if (anchoredPosition == Vector2.Zero && local != Vector2.Zero) anchoredPosition = local - reference;
        }
        else if (placedParent != Transform.Parent)
        {
            anchoredPosition = local - reference;
        }
        else if (local != placedLocal)
        {
            anchoredPosition = local - placedReference;
            if (reference == placedReference)
            {
                // Moved by code against an unchanged layout: the transform is already right.
                placedLocal = local;
                return;
            }
        }
        else if (reference == placedReference) return;
        WriteLocal(reference + anchoredPosition, p.Z);
        placedReference = reference;
    }

    /// <summary>Puts the transform where the anchored position says (after a setter changed it).</summary>
    void Place()
    {
        var reference = ReferencePoint(ParentLocalRect());
        WriteLocal(reference + anchoredPosition, Transform.LocalPosition.Z);
        placedReference = reference;
    }

    void WriteLocal(Vector2 local, float z)
    {
        var p = Transform.LocalPosition;
        if (p.X != local.X || p.Y != local.Y) Transform.LocalPosition = new Vector3(local, z);
        placedLocal = local;
        placedParent = Transform.Parent;
        placed = true;
    }
}
