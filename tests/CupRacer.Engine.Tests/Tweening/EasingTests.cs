/*
 * Checks the easing curves in three ways: fixed end points for every Ease value, symmetry within
 * each family, and known points on single curves. The first two take their cases from AllEases and
 * Families, while the reference points are listed inline. Together they pin a curve's shape, since
 * symmetry alone would also hold for a wrong In curve with a matching Out.
 */
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the cases from the enum, so a newly added Ease is tested at its ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// Each name is joined to In, Out and InOut and parsed as an Ease; a family lacking one of the
    /// three makes Enum.Parse throw.
    /// </summary>
    public static TheoryData<string> Families() => new()
    {
        "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Back", "Elastic", "Bounce",
    };

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // Compared without tolerance: a finished tween must land on its target exactly.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0..1 is held at the ends rather than extrapolated.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_In_and_InOut_is_point_symmetric(string family)
    {
        var inEase = Enum.Parse<Ease>("In" + family);
        var outEase = Enum.Parse<Ease>("Out" + family);
        var inOut = Enum.Parse<Ease>("InOut" + family);
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 1e-5f);
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // Out is In turned by half a turn: for Quad at 0.5, 1 - 0.25 = 0.75.
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 1e-5f);
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 1e-5f);
        }
    }

    // Reference points of the standard Penner curves.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.3f, 0.1089935f)]
    [InlineData(Ease.InOutSine, 0.8f, 0.9045085f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.3f, 0.108f)]
    [InlineData(Ease.InOutQuart, 0.8f, 0.9872f)]
    [InlineData(Ease.OutQuint, 0.3f, 0.83193f)]
    [InlineData(Ease.InOutExpo, 0.3f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.3f, 0.7141428f)]
    [InlineData(Ease.InBack, 0.3f, -0.0801995f)]
    [InlineData(Ease.OutBack, 0.8f, 1.0464506f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.0925557f)]
    [InlineData(Ease.InElastic, 0.8f, -0.125f)]
    [InlineData(Ease.OutElastic, 0.3f, 0.875f)]
    [InlineData(Ease.InOutElastic, 0.3f, 0.0239389f)]
    [InlineData(Ease.OutBounce, 0.3f, 0.680625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InOutBounce, 0.8f, 0.88625f)]
    public void Curves_match_their_reference_points(Ease ease, float t, float expected)
    {
        // InOutCubic at 0.3 is 4 * 0.027 = 0.108. The Back and Elastic rows leave the range 0..1,
        // so a result must not be clamped even though progress is.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }
}
