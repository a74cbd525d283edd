using System.Numerics;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.UI;

/// <summary>A headless engine with one canvas on a screen of a chosen size, and helpers to hang nodes under it.</summary>
sealed class UIFixture : IDisposable
{
    public readonly Engine Engine;
    public readonly Canvas Canvas;

    public UIFixture(float screenWidth = 540, float screenHeight = 960, CanvasScaleMode mode = CanvasScaleMode.Letterbox)
    {
        Engine = new Engine();
        Engine.Input.ScreenSize = new Vector2(screenWidth, screenHeight);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.ScaleMode = mode;
    }

    public Transform Root => Canvas.Transform;

    public static UIRect Node(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        var r = so.AddComponent<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = anchoredPosition;
        return r;
    }

    /// <summary>A centred node of this size with an image, placed at <paramref name="position"/> (canvas units from the centre).</summary>
    public static UIImage Image(Transform parent, string name, Vector2 size, Vector2 position = default, bool target = false)
    {
        var r = Node(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), size, position);
        var img = r.SceneObject.AddComponent<UIImage>();
        img.RaycastTarget = target;
        return img;
    }

    public static UIButton Button(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var img = Image(parent, name, size, position);
        return img.SceneObject.AddComponent<UIButton>();
    }

    /// <summary>A node stretched over its parent with an opacity group.</summary>
    public static UIOpacityGroup Group(Transform parent, string name) =>
        Node(parent, name, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<UIOpacityGroup>();

    /// <summary>Screen position of a canvas point on this fixture's screen.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreenPoint(canvasPoint, Engine.Input.ScreenSize);

    public UIDrawList Draw() => Engine.UI.BuildDrawList();

    /// <summary>Queues pointer samples and runs one frame, so they are delivered.</summary>
    public void Pointer(params (Vector2 canvasPoint, CupRacer.Engine.Input.PointerPhase phase)[] samples)
    {
        foreach (var (p, phase) in samples) Engine.Input.QueuePointer(new CupRacer.Engine.Input.PointerSample(0, Screen(p), phase));
        Engine.Step(0.016f);
    }

    public void Dispose() => Engine.Dispose();
}
