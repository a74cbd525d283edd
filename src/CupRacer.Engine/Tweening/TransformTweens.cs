using System.Numerics;

namespace CupRacer.Engine.Tweening;

/// <summary>Tweens of a node's position, rotation and scale; the node is the target of each.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration) =>
        Make(t, static o => N(o).Position, static (o, v) => N(o).Position = v, endValue, duration, Interpolations.OfVector3);

    /// <summary>Tweens the world x only; the other axes stay free for other tweens and code.</summary>
    public static Tweener<float> TweenMoveX(this Transform t, float endValue, float duration) =>
        Make(t, static o => N(o).Position.X, static (o, x) => N(o).Position = N(o).Position with { X = x }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenMoveY(this Transform t, float endValue, float duration) =>
        Make(t, static o => N(o).Position.Y, static (o, y) => N(o).Position = N(o).Position with { Y = y }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenMoveZ(this Transform t, float endValue, float duration) =>
        Make(t, static o => N(o).Position.Z, static (o, z) => N(o).Position = N(o).Position with { Z = z }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Make(t, static o => N(o).LocalPosition, static (o, v) => N(o).LocalPosition = v, endValue, duration, Interpolations.OfVector3);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float endValue, float duration) =>
        Make(t, static o => N(o).LocalPosition.X, static (o, x) => N(o).LocalPosition = N(o).LocalPosition with { X = x }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float endValue, float duration) =>
        Make(t, static o => N(o).LocalPosition.Y, static (o, y) => N(o).LocalPosition = N(o).LocalPosition with { Y = y }, endValue, duration, Interpolations.OfFloat);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float endValue, float duration) =>
        Make(t, static o => N(o).LocalPosition.Z, static (o, z) => N(o).LocalPosition = N(o).LocalPosition with { Z = z }, endValue, duration, Interpolations.OfFloat);

    /// <summary>Turns to the world Euler angles (degrees, Z-X-Y) the shortest way round.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.TweenRotateQuaternion(EulerAngles.ToQuaternion(eulerDegrees), duration);

    /// <summary>Turns to the local Euler angles (degrees, Z-X-Y) the shortest way round.</summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Make(t, static o => N(o).LocalRotation, static (o, q) => N(o).LocalRotation = q, EulerAngles.ToQuaternion(eulerDegrees), duration, Interpolations.OfRotation);

    /// <summary>Turns to the world rotation the shortest way round.</summary>
    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Make(t, static o => N(o).Rotation, static (o, q) => N(o).Rotation = q, endValue, duration, Interpolations.OfRotation);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration) =>
        Make(t, static o => N(o).LocalScale, static (o, v) => N(o).LocalScale = v, endValue, duration, Interpolations.OfVector3);

    /// <summary>Scales uniformly to <paramref name="endValue"/> on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float endValue, float duration) =>
        t.TweenScale(new Vector3(endValue), duration);

    // The accessors are static and get the node as their state, so making a tween makes no closure.
    static Transform N(object node) => (Transform)node;

    static Tweener<T> Make<T>(Transform t, Func<object, T> getter, Action<object, T> setter, T endValue, float duration, Interpolation<T> interpolate)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(t);
        var engine = t.EngineOf() ?? Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread");
        var tween = Tweener<T>.Make(engine.Tweens, t, getter, setter, endValue, duration, interpolate);
        tween.SetTargetCore(t);
        return tween;
    }
}
