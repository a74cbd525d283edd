using System.Numerics;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.UI;

/// <summary>Tweens of UI values; the UI component is the target of each, so the tween dies with it.</summary>
public static class UITweens
{
    /// <summary>Tweens the fill amount (kept within 0 to 1 by the image).</summary>
    public static Tweener<float> TweenFillAmount(this UIImage image, float endValue, float duration) =>
        Make(image, () => image.FillAmount, v => image.FillAmount = v, endValue, duration);

    public static Tweener<float> TweenAlpha(this UIGraphic graphic, float endValue, float duration) =>
        Make(graphic, () => graphic.Alpha, v => graphic.Alpha = v, endValue, duration);

    public static Tweener<Color> TweenColor(this UIGraphic graphic, Color endValue, float duration)
    {
        var tween = new Tweener<Color>(EngineOf(graphic).Tweens, () => graphic.Color, c => graphic.Color = c, endValue, duration, Interpolations.OfColor);
        tween.SetTargetCore(graphic);
        return tween;
    }

    public static Tweener<float> TweenAlpha(this UIOpacityGroup group, float endValue, float duration) =>
        Make(group, () => group.Alpha, v => group.Alpha = v, endValue, duration);

    public static Tweener<Vector2> TweenAnchoredPosition(this UIRect rect, Vector2 endValue, float duration)
    {
        var tween = new Tweener<Vector2>(EngineOf(rect).Tweens, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration, Interpolations.OfVector2);
        tween.SetTargetCore(rect);
        return tween;
    }

    static Tweener<float> Make(Component target, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var tween = new Tweener<float>(EngineOf(target).Tweens, getter, setter, endValue, duration, Interpolations.OfFloat);
        tween.SetTargetCore(target);
        return tween;
    }

    static Engine EngineOf(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.EngineOf() ?? Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread");
    }
}
