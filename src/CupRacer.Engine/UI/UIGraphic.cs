namespace CupRacer.Engine.UI;

/// <summary>Something a canvas draws on its node's UI rectangle: an image or a text.</summary>
public abstract class UIGraphic : Behaviour
{
    [SerializeField] protected Color color = Color.White;
    [SerializeField] bool raycastTarget;

    /// <summary>The tint (and, through its alpha, the opacity) the graphic is drawn with.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>
    /// Whether a press on this graphic belongs to the UI (and does not reach the game). Off by default,
    /// so decorations do not swallow taps; buttons and sliders are targets themselves.
    /// </summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The node's UI rectangle (added when missing).</summary>
    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void Awake() => _ = Rect;
}
