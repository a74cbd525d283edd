using System.Numerics;

namespace CupRacer.Engine.UI;

/// <summary>
/// The pieces of one UI node that drawing and hit testing look at, gathered in one pass over its
/// components (no lookups by type, nothing allocated).
/// </summary>
internal struct UINodeParts
{
    public UIRect? Rect;
    public UIImage? Image;
    public UIText? Text;
    public UISelectable? Control;
    public UIOpacityGroup? Group;

    public static UINodeParts Of(SceneObject so)
    {
        var parts = default(UINodeParts);
        var list = so.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UIRect r: parts.Rect ??= r; break;
                case UIImage img: if (img.Enabled) parts.Image ??= img; break;
                case UIText txt: if (txt.Enabled) parts.Text ??= txt; break;
                case UISelectable sel: if (sel.Enabled) parts.Control ??= sel; break;
                case UIOpacityGroup g: if (g.Enabled) parts.Group ??= g; break;
            }
        }
        return parts;
    }
}

/// <summary>Layout and node-to-screen matrices of canvas nodes, shared by drawing, hit testing and pointer events.</summary>
internal static class UINodeSpace
{
    /// <summary>The node's local matrix (scale, rotation, translation), with the pressed look's extra scale about its pivot.</summary>
    public static Matrix4x4 LocalMatrix(Transform t, float extraScale) =>
        Matrix4x4.CreateScale(t.LocalScale * extraScale)
        * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
        * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>Brings the node's rectangle up to date under its parent's rectangle and returns it in local space.</summary>
    public static Rect Layout(in UINodeParts parts, in Rect parentRect)
    {
        if (parts.Rect == null) return default;
        parts.Rect.SyncWith(parentRect);
        return parts.Rect.ComputeLocalRect(parentRect);
    }

    public static float ExtraScale(in UINodeParts parts) => parts.Control?.CurrentScale ?? 1f;

    /// <summary>
    /// The node-to-screen matrix and local rectangle of <paramref name="node"/> under the canvas, composed
    /// from the canvas down. False when the node is not under the canvas.
    /// </summary>
    public static bool TryGet(Canvas canvas, Transform node, Vector2 screenSize, List<Transform> scratch,
        out Matrix4x4 toScreen, out Rect localRect)
    {
        toScreen = canvas.CanvasToScreenMatrix(screenSize);
        localRect = canvas.Rect.ComputeLocalRect(default);
        var root = canvas.Transform;
        scratch.Clear();
        for (var t = node; t != root; t = t.Parent)
        {
            if (t == null) return false;
            scratch.Add(t);
        }
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var t = scratch[i];
            var parts = UINodeParts.Of(t.SceneObject);
            localRect = Layout(parts, localRect);
            toScreen = LocalMatrix(t, ExtraScale(parts)) * toScreen;
        }
        scratch.Clear();
        return true;
    }

    /// <summary>Screen area (pixels²) below which a node as drawn is no surface at all.</summary>
    const float MinScreenArea = 0.01f;

    /// <summary>
    /// Whether the screen point lies on the node's rectangle as drawn (any rotation or scale). A node
    /// drawn with no area (scaled to nothing, waiting to pop in) contains no point: its corners meet,
    /// and every point would otherwise pass the edge tests.
    /// </summary>
    public static bool Contains(in Matrix4x4 toScreen, in Rect r, Vector2 p)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMax), toScreen);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), toScreen);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMin), toScreen);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMin), toScreen);
        if (MathF.Abs(Cross(c - a, d - b)) * 0.5f < MinScreenArea) return false;
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(d - c, p - c), s4 = Cross(a - d, p - d);
        bool allNonNegative = s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0;
        bool allNonPositive = s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0;
        return allNonNegative || allNonPositive;
    }

    /// <summary>The screen point in the node's local space; the rectangle's centre when the node is squashed flat.</summary>
    public static Vector2 ToLocal(in Matrix4x4 toScreen, in Rect r, Vector2 screenPoint)
    {
        // Only the flat part matters: a node scaled to nothing along z is still a fine 2D shape.
        var flat = new Matrix3x2(toScreen.M11, toScreen.M12, toScreen.M21, toScreen.M22, toScreen.M41, toScreen.M42);
        return Matrix3x2.Invert(flat, out var inverse) ? Vector2.Transform(screenPoint, inverse) : r.Center;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
