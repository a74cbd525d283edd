/*
 * Turns the linear progress of a tween into the progress it shows; Tween.EasedProgress calls
 * Evaluate with the time in the cycle divided by its duration. Evaluate settles both ends first,
 * then picks a formula by Ease. Several Out curves are built from their In form through Out, while
 * bounce goes the other way: InBounce comes from OutBounce. Each result depends on the arguments
 * alone, so no state is shared between calls.
 */
namespace CupRacer.Engine.Tweening;

/// <summary>The easing curves: progress t in 0..1 to eased progress (Back and Elastic overshoot in between).</summary>
public static class Easing
{
    const float HalfPi = MathF.PI / 2f;
    const float BackOvershoot = 1.70158f;
    const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Scales 10t inside the sine, so one full swing takes 0.3 of the progress; the InOut factor
    /// scales 20t, for a swing of 0.225.
    /// </summary>
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>Eases <paramref name="t"/> (clamped to 0..1); 0 and 1 map to exactly 0 and 1 for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Expo and Elastic only approach their end points, and a tween must land exactly on its end value.
        if (!(t > 0f)) return 0f;
        // Below here t lies strictly between 0 and 1 (NaN has already returned 0), so no square
        // root gets a negative argument. An undefined ease throws only in this range.
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => Out(InPower(1f - t, 2)),
            Ease.InOutQuad => InOutPower(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Out(InPower(1f - t, 3)),
            Ease.InOutCubic => InOutPower(t, 3),
            Ease.InQuart => InPower(t, 4),
            Ease.OutQuart => Out(InPower(1f - t, 4)),
            Ease.InOutQuart => InOutPower(t, 4),
            Ease.InQuint => InPower(t, 5),
            Ease.OutQuint => Out(InPower(1f - t, 5)),
            Ease.InOutQuint => InOutPower(t, 5),
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f,
            Ease.InBack => InBack(t),
            Ease.OutBack => Out(InBack(1f - t)),
            Ease.InOutBack => InOutBack(t),
            Ease.InElastic => InElastic(t),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f,
            Ease.InOutElastic => InOutElastic(t),
            Ease.InBounce => Out(OutBounce(1f - t)),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease"),
        };
    }

    /// <summary>The Out form of a curve is its In form mirrored: out(t) = 1 − in(1 − t).</summary>
    static float Out(float inOfMirror) => 1f - inOfMirror;

    /// <summary>
    /// Multiplies repeatedly instead of calling Pow; power must be at least 1, since anything lower
    /// also returns t.
    /// </summary>
    static float InPower(float t, int power)
    {
        float r = t;
        for (int i = 1; i < power; i++) r *= t;
        return r;
    }

    /// <summary>
    /// Two half-size curves that meet at 0.5. With power 2, t = 0.25 gives 0.5² / 2 = 0.125 and t =
    /// 0.75 gives 1 − 0.125 = 0.875.
    /// </summary>
    static float InOutPower(float t, int power) =>
        t < 0.5f ? InPower(2f * t, power) / 2f : 1f - InPower(2f - 2f * t, power) / 2f;

    /// <summary>
    /// The square outweighs the cube early on, so the result dips to about −0.1 near t = 0.42
    /// before it climbs to 1.
    /// </summary>
    static float InBack(float t) => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;

    static float InOutBack(float t)
    {
        const float c = BackOvershootInOut;
        if (t < 0.5f)
        {
            float u = 2f * t;
            return u * u * ((c + 1f) * u - c) / 2f;
        }
        // v runs from −1 up to 0; at t = 0.5 both halves give 0.5, so they join without a jump.
        float v = 2f * t - 2f;
        return (v * v * ((c + 1f) * v + c) + 2f) / 2f;
    }

    /// <summary>
    /// The 10.75 offset makes the sine −1 at t = 1, which the leading minus turns into 1.
    /// </summary>
    static float InElastic(float t) => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);

    static float InOutElastic(float t)
    {
        // Both halves share this sine. It is −1 at t = 0.5, where each branch then gives 0.5, so
        // changing the offset would break the join.
        float s = MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut);
        return t < 0.5f
            ? -(MathF.Pow(2f, 20f * t - 10f) * s) / 2f
            : MathF.Pow(2f, -20f * t + 10f) * s / 2f + 1f;
    }

    static float OutBounce(float t)
    {
        // n is d squared, so the first parabola reaches exactly 1 at t = 1/d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Each later arc measures t from its own centre and is lifted to touch 1 at both ends:
        // here 0.5/d from the centre gives 0.25 + 0.75.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
