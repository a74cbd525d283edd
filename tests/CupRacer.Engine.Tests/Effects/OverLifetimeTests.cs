/*
 * Checks the colour gradient and size curve that shape a particle over its life. The first tests
 * evaluate Fade and Pop directly, at, between and beyond their keys. The last one runs a single
 * particle in an engine and checks that the curves, read at its normalised age, multiply its start
 * colour and size.
 */
using System.Numerics;
using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

public class OverLifetimeTests
{
    static readonly ColorGradient Fade = new(
        new GradientKey(0.2f, new Color(1f, 1f, 1f, 1f)),
        new GradientKey(0.6f, new Color(1f, 0f, 0f, 0.5f)),
        new GradientKey(1f, new Color(0f, 0f, 1f, 0f)));

    static readonly FloatCurve Pop = new(new Vector2(0f, 0.5f), new Vector2(0.25f, 1.5f), new Vector2(1f, 0f));

    /// <summary>
    /// At 0.4 the time is halfway between the keys at 0.2 and 0.6, so green falls to 0.5 and alpha
    /// to 0.75.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 1f, 1f, 1f)]     // before the first key: the first colour
    [InlineData(0.2f, 1f, 1f, 1f, 1f)]
    [InlineData(0.4f, 1f, 0.5f, 0.5f, 0.75f)]
    [InlineData(0.6f, 1f, 0f, 0f, 0.5f)]
    [InlineData(0.8f, 0.5f, 0f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]      // after the last: the last colour
    public void A_gradient_blends_colour_and_alpha_between_its_keys(float t, float r, float g, float b, float a)
    {
        var c = Fade.Evaluate(t);
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, c.a), new ColorTolerance());
    }

    /// <summary>
    /// 0.625 lies halfway between the keys at 0.25 and 1, which gives half of 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.125f, 1f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(0.625f, 0.75f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void A_size_curve_is_linear_between_its_keys(float t, float expected) =>
        Assert.Equal(expected, Pop.Evaluate(t), 1e-5f);

    [Fact]
    public void Empty_gradients_and_curves_leave_colour_and_size_as_they_start() =>
        Assert.Equal((Color.White, 1f), (new ColorGradient().Evaluate(0.3f), new FloatCurve().Evaluate(0.3f)));

    [Fact]
    public void A_particle_shows_its_start_colour_and_size_times_the_curves_at_its_age()
    {
        using var engine = new Engine();
        var ps = EffectFixtures.Quiet();
        ps.startLifetime = new MinMaxFloat(2f);
        ps.startSize = new MinMaxFloat(0.4f);
        ps.startColor = new Color(0.5f, 1f, 1f, 1f);
        ps.colorOverLifetime = Fade;
        ps.sizeOverLifetime = Pop;
        ps.bursts = [new ParticleBurst(0f, 1)];

        engine.Steps(8, 0.1f); // age 0.8 of 2: 0.4 of its life
        var p = ps.Particles[0];
        Assert.Equal(0.4f, p.NormalizedAge, 1e-4f);
        var c = ps.GetCurrentColor(p);
        // Fade at 0.4 is (1, 0.5, 0.5, 0.75), and the start colour halves its red.
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.75f), (c.r, c.g, c.b, c.a), new ColorTolerance());
        // Pop at 0.4 is a fifth of the way from 1.5 down to 0, which is 1.2.
        Assert.Equal(0.4f * 1.2f, ps.GetCurrentSize(p), 1e-4f);
    }

    sealed class ColorTolerance : IEqualityComparer<(float, float, float, float)>
    {
        static bool Near(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            Near(x.Item1, y.Item1) && Near(x.Item2, y.Item2) && Near(x.Item3, y.Item3) && Near(x.Item4, y.Item4);

        /// <summary>
        /// Values that count as equal within the tolerance must share a hash code, and a constant
        /// is the simple way to ensure that.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
