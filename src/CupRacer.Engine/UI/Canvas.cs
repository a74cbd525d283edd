using System.Numerics;

namespace CupRacer.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The whole reference area stays visible at one scale; bars fill the rest of the screen.</summary>
    Letterbox,

    /// <summary>Same scale as letterboxing, but the canvas grows along the longer axis to fill the screen.</summary>
    Expand,
}

/// <summary>How a canvas maps onto a screen of a given size.</summary>
/// <param name="Scale">Screen pixels per canvas unit.</param>
/// <param name="Size">The canvas size in canvas units.</param>
/// <param name="Offset">Screen position of the canvas's top-left corner.</param>
public readonly record struct CanvasScaling(float Scale, Vector2 Size, Vector2 Offset);

/// <summary>
/// The root of a screen-space UI tree. Its children are laid out in canvas units over a portrait
/// reference resolution (1080 × 1920), scaled to the screen by min(screen width / 1080, screen height / 1920).
/// In <see cref="CanvasScaleMode.Letterbox"/> mode (the default) the reference area is centred and the
/// rest of the screen stays free, so the layout looks the same on every window shape; in
/// <see cref="CanvasScaleMode.Expand"/> mode the canvas takes the whole screen and edge-anchored nodes
/// follow the screen's edges. Canvas space has its origin at the canvas's pivot (its centre), y up;
/// the canvas's own transform is not applied.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    /// <summary>Canvases draw in ascending order; the highest takes pointers first.</summary>
    [SerializeField] int sortOrder;
    [SerializeField] Vector2 referenceResolution = DefaultReferenceResolution;
    [SerializeField] CanvasScaleMode scaleMode = CanvasScaleMode.Letterbox;

    UIRect? rect;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            if (SceneObject.Engine != null) Engine.UI.SortCanvases();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = Vector2.Max(value, Vector2.One);
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    /// <summary>The canvas's own rectangle (its size follows the screen; see <see cref="Prepare"/>).</summary>
    public UIRect Rect => rect ??= SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void Awake() => Prepare(referenceResolution);

    protected override void OnEnable() => Engine.UI.Register(this);

    protected override void OnDisable() => Engine.UI.Unregister(this);

    public CanvasScaling ScalingFor(Vector2 screenSize)
    {
        var reference = referenceResolution;
        float scale = MathF.Min(screenSize.X / reference.X, screenSize.Y / reference.Y);
        if (!(scale > 0)) scale = 1e-6f;
        if (scaleMode == CanvasScaleMode.Expand) return new CanvasScaling(scale, screenSize / scale, Vector2.Zero);
        return new CanvasScaling(scale, reference, (screenSize - reference * scale) * 0.5f);
    }

    /// <summary>Sizes the canvas rectangle for this screen; the frame's drawing and hit testing do it first.</summary>
    public CanvasScaling Prepare(Vector2 screenSize)
    {
        var scaling = ScalingFor(screenSize);
        // The canvas has no parent rectangle, so its size is its size delta whatever its anchors say.
        var r = Rect;
        if (r.SizeDelta != scaling.Size) r.SizeDelta = scaling.Size;
        return scaling;
    }

    /// <summary>Maps canvas space to screen pixels (y down) for a screen of this size, as a row-vector matrix.</summary>
    public Matrix4x4 CanvasToScreenMatrix(Vector2 screenSize)
    {
        var s = Prepare(screenSize);
        var r = Rect.ComputeLocalRect(default);
        return Matrix4x4.CreateTranslation(-r.XMin, -r.YMax, 0)
               * Matrix4x4.CreateScale(s.Scale, -s.Scale, 1)
               * Matrix4x4.CreateTranslation(s.Offset.X, s.Offset.Y, 0);
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint, Vector2 screenSize) =>
        Vector2.Transform(canvasPoint, CanvasToScreenMatrix(screenSize));

    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint, Vector2 screenSize)
    {
        Matrix4x4.Invert(CanvasToScreenMatrix(screenSize), out var inverse);
        return Vector2.Transform(screenPoint, inverse);
    }

    /// <summary>True when the screen point falls inside the canvas area (not on a letterbox bar).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Vector2 screenSize)
    {
        var s = ScalingFor(screenSize);
        var local = screenPoint - s.Offset;
        return local.X >= 0 && local.Y >= 0 && local.X <= s.Size.X * s.Scale && local.Y <= s.Size.Y * s.Scale;
    }
}
