using System.Numerics;

namespace CupRacer.Engine.UI;

/// <summary>What a screen point hits on the canvases.</summary>
/// <param name="Target">The topmost raycast target under the point.</param>
/// <param name="Control">The button or slider that takes the press: the target's own, or the nearest one above it.</param>
/// <param name="Canvas">The canvas the target belongs to.</param>
public readonly record struct UIRaycastHit(SceneObject Target, UISelectable? Control, Canvas Canvas);

/// <summary>
/// Hit testing from the top: children before their parent, later siblings before earlier ones, so
/// the first target found is the one drawn on top. Inactive nodes, disabled parts and subtrees of
/// opacity groups that do not block raycasts are skipped; only raycast targets count. On the bars
/// beside a letterboxed canvas only an image that fills the screen is hit.
/// </summary>
internal static class UIRaycaster
{
    public static bool Raycast(Canvas canvas, Vector2 point, Vector2 screenSize, out UIRaycastHit hit)
    {
        hit = default;
        if (!canvas.IsActiveAndEnabled) return false;
        if (point.X < 0 || point.Y < 0 || point.X > screenSize.X || point.Y > screenSize.Y) return false;
        // A letterbox bar is no part of the canvas, whatever nodes lie parked beyond its edge.
        var at = new Probe(point, canvas.ContainsScreenPoint(point, screenSize));
        var root = canvas.Transform;
        var parts = UINodeParts.Of(root.SceneObject);
        var toScreen = canvas.CanvasToScreenMatrix(screenSize);
        var rect = canvas.Rect.ComputeLocalRect(default);
        SceneObject? target = null;
        UISelectable? control = null;
        if (!VisitContent(root, parts, rect, toScreen, at, ref target, ref control)) return false;
        hit = new UIRaycastHit(target!, control, canvas);
        return true;
    }

    /// <summary>The screen point, and whether it falls on the canvas rather than on a bar beside it.</summary>
    readonly record struct Probe(Vector2 Point, bool OnCanvas);

    static bool Visit(Transform t, in Rect parentRect, in Matrix4x4 parentToScreen, in Probe at,
        ref SceneObject? target, ref UISelectable? control)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return false;
        var parts = UINodeParts.Of(so);
        var rect = UINodeSpace.Layout(parts, parentRect);
        var toScreen = UINodeSpace.LocalMatrix(t, UINodeSpace.ExtraScale(parts)) * parentToScreen;
        return VisitContent(t, parts, rect, toScreen, at, ref target, ref control);
    }

    static bool VisitContent(Transform t, in UINodeParts parts, in Rect rect, in Matrix4x4 toScreen, in Probe at,
        ref SceneObject? target, ref UISelectable? control)
    {
        if (parts.Group is { BlocksRaycasts: false }) return false;
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (!Visit(children[i], rect, toScreen, at, ref target, ref control)) continue;
            control ??= parts.Control;
            return true;
        }
        bool fillsScreen = parts.Image is { FillsScreen: true, RaycastTarget: true };
        bool isTarget = (parts.Control?.RaycastTarget ?? false)
                        || (parts.Image?.RaycastTarget ?? false)
                        || (parts.Text?.RaycastTarget ?? false);
        if (!fillsScreen && !(isTarget && at.OnCanvas && UINodeSpace.Contains(toScreen, rect, at.Point))) return false;
        target = t.SceneObject;
        control = parts.Control;
        return true;
    }
}
