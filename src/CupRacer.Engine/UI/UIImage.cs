using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches (simple without borders).</summary>
    Sliced,

    /// <summary>Only the <see cref="UIImage.FillAmount"/> part of the rectangle is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,

    /// <summary>A clockwise sweep around the centre, starting at the top.</summary>
    Radial360,
}

/// <summary>A sprite (or a plain colour without one) drawn over the node's UI rectangle.</summary>
public sealed class UIImage : UIGraphic
{
    [SerializeField] Sprite? sprite;
    [SerializeField] ImageType imageType = ImageType.Simple;  // "type" names the component in templates
    [SerializeField] FillMethod fillMethod = FillMethod.Horizontal;
    [SerializeField] int fillOrigin;
    [SerializeField] float fillAmount = 1f;
    [SerializeField] bool preserveAspect;
    [SerializeField] bool fillsScreen;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageType Type
    {
        get => imageType;
        set => imageType = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    /// <summary>0 starts the fill at the left (or bottom) edge, 1 at the right (or top) edge.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    /// <summary>The drawn part of a filled image, kept within 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    /// <summary>
    /// Drawn over the whole screen whatever its rectangle, the bars beside a letterboxed canvas
    /// included, and hit there too when it is a raycast target: the dim behind a pop-up, so the
    /// pop-up holds the whole window and no tap beside the column reaches the game under it.
    /// </summary>
    public bool FillsScreen
    {
        get => fillsScreen;
        set => fillsScreen = value;
    }

    /// <summary>The sprite's size in canvas units (100 sprite pixels per unit count as 100 canvas units).</summary>
    public Vector2 NativeSize => sprite == null
        ? Vector2.Zero
        : new Vector2(sprite.Rect.Width, sprite.Rect.Height) * (100f / sprite.PixelsPerUnit);

    /// <summary>Makes the rectangle as large as the sprite: the anchors close on the lower one, the size delta is the native size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var r = Rect;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = NativeSize;
    }
}
