/*
 * Entry points for tweening any value that a getter and setter can reach, and for starting a
 * sequence. Each To overload pairs its value type with the matching blend from Interpolations and
 * hands both to Tweener<T>.Make, along with the tween manager of the engine current on the calling
 * thread. Without such an engine the call throws before anything is made.
 */
using System.Numerics;

namespace CupRacer.Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>Tweens a float from its value at the start to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Tweener<float>.Make(CurrentManager, getter, setter, endValue, duration, Interpolations.OfFloat);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Tweener<Vector2>.Make(CurrentManager, getter, setter, endValue, duration, Interpolations.OfVector2);

    /// <summary>
    /// Blends each component separately, so Euler angles given here do not take the short way: 350
    /// to 10 passes through 180. Use the Quaternion overload for turns.
    /// </summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Tweener<Vector3>.Make(CurrentManager, getter, setter, endValue, duration, Interpolations.OfVector3);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Tweener<Vector4>.Make(CurrentManager, getter, setter, endValue, duration, Interpolations.OfVector4);

    /// <summary>
    /// Alpha is blended along with the colour channels.
    /// </summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Tweener<Color>.Make(CurrentManager, getter, setter, endValue, duration, Interpolations.OfColor);

    /// <summary>Tweens a rotation the shortest way round.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Tweener<Quaternion>.Make(CurrentManager, getter, setter, endValue, duration, Interpolations.OfRotation);

    /// <summary>A new empty sequence; add steps to it before the next frame's tween update.</summary>
    public static Sequence Sequence() => Tweening.Sequence.Make(CurrentManager);

    /// <summary>
    /// Looked up on each call. Tweens and the sequence they are placed in must share a manager, or
    /// Sequence.InsertTween throws.
    /// </summary>
    static TweenManager CurrentManager =>
        (Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread")).Tweens;
}
