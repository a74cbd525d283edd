using System.Numerics;

namespace CupRacer.Engine.Tweening;

/// <summary>Tweens of a node's position, rotation and scale; the node is the target of each.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.Position, v => t.Position = v, endValue, duration, Interpolations.OfVector3);

    /// <summary>Tweens the world x only; the other axes stay free for other tweens and code.</summary>
    public static Tweener<float> TweenMoveX(this Transform t, float endValue, float duration) =>
        Make(t, () => t.Position.X, x => t.Position = t.Position with { X = x }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenMoveY(this Transform t, float endValue, float duration) =>
        Make(t, () => t.Position.Y, y => t.Position = t.Position with { Y = y }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenMoveZ(this Transform t, float endValue, float duration) =>
        Make(t, () => t.Position.Z, z => t.Position = t.Position with { Z = z }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.LocalPosition, v => t.LocalPosition = v, endValue, duration, Interpolations.OfVector3);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float endValue, float duration) =>
        Make(t, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float endValue, float duration) =>
        Make(t, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float endValue, float duration) =>
        Make(t, () => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, endValue, duration, Interpolations.OfFloat);

    /// <summary>Turns to the world Euler angles (degrees, Z-X-Y) the shortest way round.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.TweenRotateQuaternion(EulerAngles.ToQuaternion(eulerDegrees), duration);

    /// <summary>Turns to the local Euler angles (degrees, Z-X-Y) the shortest way round.</summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Make(t, () => t.LocalRotation, q => t.LocalRotation = q, EulerAngles.ToQuaternion(eulerDegrees), duration, Interpolations.OfRotation);

    /// <summary>Turns to the world rotation the shortest way round.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Make(t, () => t.Rotation, q => t.Rotation = q, endValue, duration, Interpolations.OfRotation);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration) =>
        Make(t, () => t.LocalScale, v => t.LocalScale = v, endValue, duration, Interpolations.OfVector3);

    /// <summary>Scales uniformly to <paramref name="endValue"/> on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float endValue, float duration) =>
        t.TweenScale(new Vector3(endValue), duration);

    static Tweener<T> Make<T>(Transform t, Func<T> getter, Action<T> setter, T endValue, float duration, Interpolation<T> interpolate)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(t);
        var engine = t.EngineOf() ?? Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread");
        var tween = new Tweener<T>(engine.Tweens, getter, setter, endValue, duration, interpolate);
        tween.SetTargetCore(t);
        return tween;
    }
}
