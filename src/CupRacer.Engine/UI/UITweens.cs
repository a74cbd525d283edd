using System.Numerics;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.UI;

/// <summary>Tweens of UI values; the UI component is the target of each, so the tween dies with it.</summary>
/// <remarks>The accessors are static and get the component as their state: making a tween makes no closure.</remarks>
public static class UITweens
{
    /// <summary>Tweens the fill amount (kept within 0 to 1 by the image).</summary>
    public static Tweener<float> TweenFillAmount(this UIImage image, float endValue, float duration) =>
        Make(image, static o => ((UIImage)o).FillAmount, static (o, v) => ((UIImage)o).FillAmount = v, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenAlpha(this UIGraphic graphic, float endValue, float duration) =>
        Make(graphic, static o => ((UIGraphic)o).Alpha, static (o, v) => ((UIGraphic)o).Alpha = v, endValue, duration, Interpolations.OfFloat);

    public static Tweener<Color> TweenColor(this UIGraphic graphic, Color endValue, float duration) =>
        Make(graphic, static o => ((UIGraphic)o).Color, static (o, c) => ((UIGraphic)o).Color = c, endValue, duration, Interpolations.OfColor);

    public static Tweener<float> TweenAlpha(this UIOpacityGroup group, float endValue, float duration) =>
        Make(group, static o => ((UIOpacityGroup)o).Alpha, static (o, v) => ((UIOpacityGroup)o).Alpha = v, endValue, duration, Interpolations.OfFloat);

    public static Tweener<Vector2> TweenAnchoredPosition(this UIRect rect, Vector2 endValue, float duration) =>
        Make(rect, static o => ((UIRect)o).AnchoredPosition, static (o, v) => ((UIRect)o).AnchoredPosition = v, endValue, duration, Interpolations.OfVector2);

    static Tweener<T> Make<T>(Component target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration, Interpolation<T> interpolate)
        where T : struct
    {
        var tween = Tweener<T>.Make(EngineOf(target).Tweens, target, getter, setter, endValue, duration, interpolate);
        tween.SetTargetCore(target);
        return tween;
    }

    static Engine EngineOf(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.EngineOf() ?? Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread");
    }
}
