/*
 * Checks tweens bound to a Transform, and free value tweens made with Tween.To, against values
 * worked out by hand. Each test builds its own engine, starts tweens, steps time by hand and then
 * reads the node or the captured variables. Linear easing is set wherever a halfway value is
 * compared, because the default curve would shift it. The two angle helpers fold rotations into
 * plain degrees so that wrap-around does not disturb the comparisons.
 */
using System.Numerics;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

public sealed class TransformTweenTests
{
    const float Tolerance = 1e-3f;

    /// <summary>
    /// Folds a yaw in 0 to 360 into its distance from zero, so 358 and 2 both give 2.
    /// </summary>
    static float AngleFromZero(float degrees) => MathF.Min(degrees, 360f - degrees);

    /// <summary>
    /// The path is 20 degrees long, so each of the ten linear steps turns 2 degrees and the fifth
    /// lands on 0. Going the long way round would pass through 180 and break the range check. The
    /// parent's 90 degree yaw makes world and local angles differ, so mixing up the two spaces
    /// fails as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rotation_turns_the_shortest_way_from_350_to_10_through_0(bool world)
    {
        using var engine = new Engine();
        var parent = new SceneObject("parent").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var node = new SceneObject("node").Transform;
        node.SetParent(parent, false);
        if (world) node.EulerAngles = new Vector3(0, 350, 0);
        else node.LocalEulerAngles = new Vector3(0, 350, 0);

        var tween = world ? node.TweenRotate(new Vector3(0, 10, 0), 1f) : node.TweenLocalRotate(new Vector3(0, 10, 0), 1f);
        tween.SetEase(Ease.Linear);
        Func<float> yaw = world ? () => node.EulerAngles.Y : () => node.LocalEulerAngles.Y;

        for (int i = 1; i <= 10; i++)
        {
            engine.Step(0.1f);
            Assert.InRange(AngleFromZero(yaw()), 0f, 10f + Tolerance);
            if (i == 5) Assert.Equal(0f, AngleFromZero(yaw()), Tolerance);
        }
        Assert.Equal(10f, yaw(), Tolerance);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_free()
    {
        using var engine = new Engine();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var node = new SceneObject("node").Transform;
        node.SetParent(parent, false);
        node.LocalPosition = new Vector3(1, 2, 3);

        // The world Y move and the local X and Z moves run on one node together. A tween that
        // wrote the whole position instead of its own axis would undo the others' progress.
        node.TweenMoveY(-2f, 0.5f);
        node.TweenLocalMoveZ(7f, 1f);
        node.TweenLocalMoveX(4f, 0.25f).SetDelay(0.75f);
        // Four quarter-second frames make one second, just when the delayed X move (0.75 + 0.25)
        // and the Z move end.
        engine.StepFrames(4, 0.25f);

        Assert.Equal(new Vector3(4, -2, 7), node.LocalPosition);
        Assert.Equal(new Vector3(14, -2, 7), node.Position);
    }

    [Fact]
    public void Scale_tweens_take_a_vector_or_one_number_for_every_axis()
    {
        using var engine = new Engine();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.LocalScale = new Vector3(1, 2, 3);
        a.TweenScale(new Vector3(2, 3, 4), 0.2f);
        // The count-down pop: from 2.5 back to the current scale.
        var pop = b.TweenScale(1.5f, 0.4f).From(new Vector3(2.5f)).SetEase(Ease.Linear);

        // Halfway through the pop the scale is 2.5 - 0.5 = 2 on all axes, so the uneven (1, 2, 3)
        // set before has no part in it.
        engine.Step(0.2f);
        Assert.Equal(new Vector3(2, 3, 4), a.LocalScale);
        Assert.Equal(new Vector3(2f), b.LocalScale);
        engine.Step(0.2f);
        Assert.Equal(new Vector3(1.5f), b.LocalScale);
        Assert.Same(b, pop.Target);
    }

    [Fact]
    public void Value_tweens_interpolate_every_supported_type()
    {
        using var engine = new Engine();
        float fill = 0.2f;
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var v4 = Vector4.Zero;
        var colour = new Color(1, 1, 1, 0);
        var rotation = Quaternion.Identity;
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        Tween.To(() => fill, v => fill = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => v2, v => v2 = v, new Vector2(2, -2), 1f).SetEase(Ease.Linear);
        Tween.To(() => v3, v => v3 = v, new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear);
        Tween.To(() => v4, v => v4 = v, new Vector4(4), 1f).SetEase(Ease.Linear);
        Tween.To(() => colour, v => colour = v, new Color(0, 0, 0, 1), 1f).From(new Color(1, 1, 1, 0.5f)).SetEase(Ease.Linear);
        Tween.To(() => rotation, v => rotation = v, quarterTurn, 1f).SetEase(Ease.Linear);

        // Half of each duration has passed: fill is 0.2 + 0.8 / 2 = 0.6. Alpha runs from the 0.5
        // given to From, not from the variable's 0, so it reads 0.75.
        engine.StepFrames(2, 0.25f);
        Assert.Equal(0.6f, fill, 1e-5f);
        Assert.Equal(new Vector2(1, -1), v2);
        Assert.Equal(new Vector3(2), v3);
        Assert.Equal(new Vector4(2), v4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.75f), colour);
        Assert.Equal(45f, Angle(rotation, Quaternion.Identity), Tolerance);
        Assert.Equal(45f, Angle(rotation, quarterTurn), Tolerance);

        engine.StepFrames(2, 0.25f);
        Assert.Equal(1f, fill);
        Assert.Equal(new Color(0, 0, 0, 1), colour);
        Assert.Equal(quarterTurn, rotation);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// Angle in degrees between two rotations. The absolute dot product treats q and -q as the same
    /// rotation, and the cap at 1 keeps rounding from giving Acos an input that yields NaN.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;
}
