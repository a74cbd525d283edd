/*
 * Checks how tween sequences lay steps, pauses and callbacks on one timeline and play it. Each
 * test creates an Engine, builds a sequence on a scene object's transform, then steps the engine
 * by fixed frames and compares positions and callback counts with values worked out from the
 * elapsed time. A tween placed in a sequence is driven by it and no longer counts as active by
 * itself. Building has to be finished before the first step, because started tweens and sequences
 * refuse to be combined or extended.
 */
using System.Numerics;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    const float Tolerance = 1e-4f;

    /// <summary>
    /// Pairs with TimelineTimes by index. The last two share 1.25, where the step's callback must
    /// come before that of the sequence.
    /// </summary>
    static readonly string[] TimelineOrder = ["at 0.1", "x to 1", "after pause", "y to 1", "x to 3", "sequence"];
    static readonly float[] TimelineTimes = [0.1f, 0.5f, 0.75f, 1f, 1.25f, 1.25f];

    [Fact]
    public void Steps_pauses_and_callbacks_run_in_timeline_order()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var events = new List<(string What, float At)>();
        void Note(string what) => events.Add((what, engine.Time.FrameTime));

        // x runs 0 to 0.5, the pause ends at 0.75, and the second x runs to 1.25. Join starts y
        // together with that second x, so y ends at 1. InsertCallback takes an absolute time and
        // does not lengthen the timeline.
        var seq = Tween.Sequence()
            .Append(node.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("x to 1")))
            .AppendInterval(0.25f)
            .AppendCallback(() => Note("after pause"))
            .Append(node.TweenMoveX(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => Note("x to 3")))
            .Join(node.TweenMoveY(1f, 0.25f).OnComplete(() => Note("y to 1")))
            .InsertCallback(0.1f, () => Note("at 0.1"))
            .OnComplete(() => Note("sequence"));
        Assert.Equal(1.25f, seq.Duration, Tolerance);

        // 20 * 0.05 = 1 s, halfway through the second x step from 1 to 3.
        engine.StepFrames(20, 0.05f);
        // The second x step read its start (1) when the timeline reached it, not when it was made.
        Assert.Equal(2f, node.Position.X, Tolerance);
        engine.StepFrames(10, 0.05f);

        Assert.Equal(TimelineOrder, events.Select(e => e.What));
        Assert.Equal(TimelineTimes, events.Select(e => e.At), new FloatNear(Tolerance));
        Assert.Equal(new Vector3(3, 1, 0), node.Position);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_prepended_interval_moves_every_step_later()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        float calledAt = -1f;
        // The prepended pause shifts inserted callbacks too: the move now runs from 0.5 to 1 and
        // the callback falls at 0.7.
        var seq = Tween.Sequence()
            .Append(node.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.2f, () => calledAt = engine.Time.FrameTime)
            .PrependInterval(0.5f);
        Assert.Equal(1f, seq.Duration, Tolerance);

        engine.StepFrames(5, 0.1f);
        Assert.Equal(0f, node.Position.X, Tolerance);
        Assert.Equal(-1f, calledAt);
        // At 0.8 s the move is (0.8 - 0.5) / 0.5 = 0.6 done.
        engine.StepFrames(3, 0.1f);
        Assert.Equal(0.6f, node.Position.X, Tolerance);
        Assert.Equal(0.7f, calledAt, Tolerance);
    }

    [Fact]
    public void An_endless_restart_loop_keeps_pulsing_after_many_cycles()
    {
        using var engine = new Engine();
        var finger = new SceneObject("finger").Transform;
        int cyclesEnded = 0, completions = 0;
        // The tap guide's pulse: 1.02 s a cycle.
        var pulse = Tween.Sequence()
            .AppendInterval(0.01f)
            .Append(finger.TweenScale(1.4f, 0.5f).SetEase(Ease.OutSine))
            .AppendInterval(0.01f)
            .Append(finger.TweenScale(1f, 0.5f).SetEase(Ease.OutSine))
            .AppendCallback(() => cyclesEnded++)
            .SetLoops(-1)
            .OnComplete(() => completions++);

        const float dt = 0.03f; // 34 frames a cycle
        engine.StepFrames(9, dt);
        float earlyRise = finger.LocalScale.X;
        // 17 frames make 0.51 s, the end of the growing step (0.01 + 0.5).
        engine.StepFrames(8, dt);
        Assert.Equal(1.4f, finger.LocalScale.X, Tolerance);

        // Brings the total to 50 * 34 + 9 frames, the phase of earlyRise fifty cycles later, so
        // any drift per cycle would show as a different scale.
        engine.StepFrames(50 * 34 - 17 + 9, dt);
        Assert.Equal(earlyRise, finger.LocalScale.X, 1e-3f);
        // Rules out a scale stuck at 1 or 1.4, which would make the comparison above meaningless.
        Assert.InRange(earlyRise, 1.05f, 1.35f);
        engine.StepFrames(8, dt);
        Assert.Equal(1.4f, finger.LocalScale.X, 1e-3f);

        Assert.Equal(50, cyclesEnded);
        Assert.Equal(0, completions);
        Assert.True(pulse.IsPlaying);
        Assert.Equal(1, engine.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 0f)]
    [InlineData(LoopType.Yoyo, 1f, 0.5f)]
    public void A_looping_sequence_restarts_or_plays_back(LoopType type, float xAfter2_5, float yAfter2_5)
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        Tween.Sequence()
            .Append(node.TweenMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(node.TweenMoveY(1f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, type);

        // 2.5 s is half a second into the second 2 s cycle. Restart is halfway through x again
        // with y reset; Yoyo runs backwards and stands at 1.5 on the timeline, so x is 1 and y
        // 0.5.
        engine.StepFrames(10, 0.25f);
        Assert.Equal(xAfter2_5, node.Position.X, Tolerance);
        Assert.Equal(yAfter2_5, node.Position.Y, Tolerance);
    }

    [Fact]
    public void A_nested_sequence_replays_with_each_cycle_of_its_parent()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        int starts = 0, innerEnds = 0, completions = 0;
        var inner = Tween.Sequence()
            .Append(node.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => innerEnds++);
        Tween.Sequence()
            .InsertCallback(0f, () => starts++)
            .Append(inner)
            .Append(node.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => completions++);

        // A parent cycle lasts 1 s, so 1.25 s is halfway through the inner move of cycle two: y is
        // back at 0, and the inner callback has run once.
        engine.StepFrames(5, 0.25f);
        Assert.Equal(new Vector3(0.5f, 0, 0), node.Position);
        Assert.Equal((2, 1), (starts, innerEnds));

        engine.StepFrames(7, 0.25f);
        Assert.Equal(new Vector3(1, 1, 0), node.Position);
        Assert.Equal((3, 3, 1), (starts, innerEnds, completions));
    }

    [Fact]
    public void The_sequence_drives_its_tweens_and_its_own_delay_holds_them()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var step = node.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.2f);
        var seq = Tween.Sequence().Append(step).SetDelay(0.3f);
        Assert.True(step.IsNested);
        Assert.Equal(1, engine.Tweens.ActiveCount);
        // A nested tween's delay becomes a pause in front of it.
        Assert.Equal(0.7f, seq.Duration, Tolerance);

        // Killing a nested tween has no effect, since the sequence owns it; the moves below still
        // happen.
        step.Kill();
        // At 0.5 s both delays (0.3 + 0.2) have just passed; 0.3 s later the move is 0.3 / 0.5 =
        // 0.6 done.
        engine.StepFrames(5, 0.1f);
        Assert.Equal(0f, node.Position.X, Tolerance);
        engine.StepFrames(3, 0.1f);
        Assert.Equal(0.6f, node.Position.X, Tolerance);
        Assert.True(step.IsActive);
    }

    [Fact]
    public void A_started_tween_cannot_be_placed_in_a_sequence()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var started = node.TweenMoveX(1f, 1f);
        engine.Step(0.1f);
        var seq = Tween.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(started));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        // This step starts the sequence itself, after which its timeline can no longer be
        // extended.
        engine.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    /// <summary>
    /// Lets Assert.Equal compare two float lists item by item within a tolerance.
    /// </summary>
    sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within tolerance count as equal and equal values need equal hashes, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
