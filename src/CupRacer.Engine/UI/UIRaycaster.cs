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
/// opacity groups that do not block raycasts are skipped; only raycast targets count.
/// </summary>
internal static class UIRaycaster
{
    public static bool Raycast(Canvas canvas, Vector2 point, Vector2 screenSize, out UIRaycastHit hit)
    {
        hit = default;
        if (!canvas.IsActiveAndEnabled) return false;
        // A letterbox bar is no part of the canvas, whatever nodes lie parked beyond its edge.
        if (!canvas.ContainsScreenPoint(point, screenSize)) return false;
        var root = canvas.Transform;
        var parts = UINodeParts.Of(root.SceneObject);
        var toScreen = canvas.CanvasToScreenMatrix(screenSize);
        var rect = canvas.Rect.ComputeLocalRect(default);
        SceneObject? target = null;
        UISelectable? control = null;
        if (!VisitContent(root, parts, rect, toScreen, point, ref target, ref control)) return false;
        hit = new UIRaycastHit(target!, control, canvas);
        return true;
    }

    static bool Visit(Transform t, in Rect parentRect, in Matrix4x4 parentToScreen, Vector2 p,
        ref SceneObject? target, ref UISelectable? control)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return false;
        var parts = UINodeParts.Of(so);
        var rect = UINodeSpace.Layout(parts, parentRect);
        var toScreen = UINodeSpace.LocalMatrix(t, UINodeSpace.ExtraScale(parts)) * parentToScreen;
        return VisitContent(t, parts, rect, toScreen, p, ref target, ref control);
    }

    static bool VisitContent(Transform t, in UINodeParts parts, in Rect rect, in Matrix4x4 toScreen, Vector2 p,
        ref SceneObject? target, ref UISelectable? control)
    {
        if (parts.Group is { BlocksRaycasts: false }) return false;
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (!Visit(children[i], rect, toScreen, p, ref target, ref control)) continue;
            control ??= parts.Control;
            return true;
        }
        bool isTarget = (parts.Control?.RaycastTarget ?? false)
                        || (parts.Image?.RaycastTarget ?? false)
                        || (parts.Text?.RaycastTarget ?? false);
        if (!isTarget || !UINodeSpace.Contains(toScreen, rect, p)) return false;
        target = t.SceneObject;
        control = parts.Control;
        return true;
    }
}
