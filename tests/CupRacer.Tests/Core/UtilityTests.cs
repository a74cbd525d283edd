/*
 * Checks the small helpers of the game: money and large-number formatting, weighted draws,
 * colours, Bezier curves, and two components for animation events and self-removing effects. The
 * pure helpers run on tables of input and expected value. The weighted draw and the components
 * need an engine, which supplies the random generator, the scene and the passing of time.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Effects;

namespace CupRacer.Tests.Core;

using Engine = CupRacer.Engine.Engine;

public class UtilityTests
{
    /// <summary>
    /// Grouping stops at 2,100,000,000 in either direction, and from there the plain digits are
    /// given. int.MinValue is the hard case, because its magnitude does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1234, "-1,234")]
    [InlineData(-123456, "-123,456")]
    [InlineData(2099999999, "2,099,999,999")]
    [InlineData(2100000000, "2100000000")]
    [InlineData(-2100000000, "-2100000000")]
    [InlineData(int.MinValue, "-2147483648")]
    public void FormatMoney_groups_thousands_below_the_limit(int n, string expected) =>
        Assert.Equal(expected, n.FormatMoney(3));

    /// <summary>
    /// Weights 2, 0, 5 give running totals 2, 2, 7. A draw of exactly 2 stops at index 0, while
    /// 2.001 passes both totals of 2 and lands on index 2, so the zero weight in between is not
    /// picked.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f, 0f, 5f }, 0f, 0)]
    [InlineData(new[] { 2f, 0f, 5f }, 2f, 0)]
    [InlineData(new[] { 2f, 0f, 5f }, 2.001f, 2)]
    [InlineData(new[] { 2f, 0f, 5f }, 7f, 2)]
    [InlineData(new[] { 0f, 0f, 5f }, 0.001f, 2)]
    [InlineData(new[] { 0f, 0f, 5f }, 5f, 2)]
    [InlineData(new[] { 1f, 1f }, 3f, 0)] // past the total: the fallback
    public void A_draw_picks_the_first_index_whose_running_weight_reaches_it(float[] weights, float draw, int expected) =>
        Assert.Equal(expected, Util.PickByDraw(weights, draw));

    [Fact]
    public void getRandomItemId_draws_by_weight_from_the_engine_generator_and_never_a_zero_weight()
    {
        using var engine = new Engine(seed: 7);
        // An empty list also gives 0, which is no valid index into it, so a caller has to check
        // for emptiness itself.
        Assert.Equal(0, Util.getRandomItemId([]));
        var counts = new int[3];
        for (int i = 0; i < 1000; i++) counts[Util.getRandomItemId([2f, 0f, 5f])]++;
        Assert.Equal(0, counts[1]);
        // The standard deviation is about 14, so the range leaves roughly six of them on either
        // side.
        Assert.InRange(counts[0], 200, 370); // 2/7 of 1000 is about 286

        // The new engine becomes current, so the draws now come from its generator, and the equal
        // seed must repeat the counts.
        using var again = new Engine(seed: 7);
        var repeat = new int[3];
        for (int i = 0; i < 1000; i++) repeat[Util.getRandomItemId([2f, 0f, 5f])]++;
        Assert.Equal(counts, repeat);
    }

    [Fact]
    public void Color01_divides_every_component_by_255() =>
        Assert.Equal(new Color(1f, 0.2f, 0f, 0.5f), Util.Color01(255f, 51f, 0f, 127.5f));

    /// <summary>
    /// C(60, 30) fits in a ulong although 60! is far beyond it, so multiplying out factorials in
    /// that type would fail this row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1UL)]
    [InlineData(4, 2, 6UL)]
    [InlineData(5, 0, 1UL)]
    [InlineData(5, 5, 1UL)]
    [InlineData(10, 3, 120UL)]
    [InlineData(60, 30, 118264581564861424UL)]
    public void calc_combination_number_reads_Pascals_triangle(int n, int k, ulong expected) =>
        Assert.Equal(expected, Bezeir.calc_combination_number(n, k));

    [Fact]
    public void A_quadratic_curve_sampled_in_quarters_runs_from_the_first_to_the_last_point_at_height_half()
    {
        Vector3[] points = [new(0, 9, 0), new(2, 9, 4), new(4, 9, 0)];
        // A step of 0.25 samples t = 0, 0.25, 0.5, 0.75 and 1, hence five points. The input height
        // of 9 is ignored, and every checked point lies at 0.5.
        var curve = Bezeir.draw_bezier_curves(points, 3, 0.25f);

        Assert.Equal(5, curve.Count);
        Assert.Equal(new Vector3(0, 0.5f, 0), curve[0]);
        Assert.Equal(new Vector3(2, 0.5f, 2), curve[2]); // 1/4 p0 + 1/2 p1 + 1/4 p2
        Assert.Equal(new Vector3(4, 0.5f, 0), curve[4]);
        Assert.Single(Bezeir.draw_bezier_curves(points, 1, 0.25f));
    }

    /// <summary>
    /// Each division by max moves up one unit and drops the remainder toward zero: -2500000 becomes
    /// -2500, then -2 with M, not -3. Past T the unit is written as a power of ten, so unit 5 gives
    /// e15.
    /// </summary>
    [Theory]
    [InlineData(12345, 0, 1000, "12K")]
    [InlineData(999, 0, 1000, "999")]
    [InlineData(-2500000, 0, 1000, "-2M")]
    [InlineData(1500, 3, 1000, "1T")]
    [InlineData(1500, 4, 1000, "1e15")]
    [InlineData(5, -1, 1000, "5")]
    [InlineData(5, 0, 0, "0K")]
    public void BigNumber_moves_thousands_into_its_unit(int number, int units, int max, string expected)
    {
        var n = new BigNumber(number, units, max);
        n.BlanceUints();
        Assert.Equal(expected, n.ToString());
    }

    sealed class EventReceiver : Behaviour
    {
        public readonly List<string> heard = new();

        /// <summary>
        /// Private and called by name. "hit" arrives here before any name is set, so this is the
        /// listener's default method name.
        /// </summary>
        void OnAnimationEventListener(string name) => heard.Add(name);

        void OnFootstep(string name) => heard.Add("foot:" + name);
    }

    [Fact]
    public void An_animation_event_is_forwarded_to_the_object_and_its_ancestors_under_the_configured_name()
    {
        using var engine = new Engine();
        var parent = new SceneObject("rig");
        var up = parent.AddComponent<EventReceiver>();
        var child = new SceneObject("body");
        child.Transform.SetParent(parent.Transform, false);
        var here = child.AddComponent<EventReceiver>();
        var listener = child.AddComponent<AnimationEventListener>();

        listener.OnAnimationEvent("hit");
        listener.animationListenerMethodName = "OnFootstep";
        listener.OnAnimationEvent("left");
        listener.animationListenerMethodName = "NobodyListens";
        listener.OnAnimationEvent("lost");

        Assert.Equal(["hit", "foot:left"], here.heard);
        Assert.Equal(["hit", "foot:left"], up.heard);
        // A name that no component handles is dropped quietly and does not count as a fault.
        Assert.Equal(0, engine.FaultCount);
    }

    [Fact]
    public void A_looping_effect_with_ParticleAutoDestroyed_plays_one_cycle_and_removes_its_object()
    {
        using var engine = new Engine();
        var template = SceneObject.CreateTemplate("Effect_ConfettisExplosion_Up");
        var system = template.AddComponent<ParticleSystem>();
        system.duration = 1f;
        system.looping = true;
        template.AddComponent<ParticleAutoDestroyed>();

        var effect = engine.Instantiate(template);
        var ps = effect.GetComponent<ParticleSystem>()!;
        // 0.75 s is still inside the one-second cycle, so the copy lives, but its looping is
        // already switched off. The next step completes the cycle and removes it.
        for (int i = 0; i < 3; i++) engine.Step(0.25f);
        Assert.True(effect.IsAlive());
        Assert.False(ps.looping);
        Assert.Equal(ParticleSystemStopAction.Callback, ps.stopAction);

        engine.Step(0.25f);
        Assert.False(effect.IsAlive());
        Assert.Empty(engine.Scene.Roots);
        Assert.True(template.GetComponent<ParticleSystem>()!.looping); // the template is untouched
    }
}
