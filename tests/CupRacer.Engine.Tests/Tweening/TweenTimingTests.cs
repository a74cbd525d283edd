/*
 * Pins down when tweens start, advance, loop, pause and complete as frames of different lengths go
 * by. The tests make a tween, step the engine by chosen amounts and check the value and the state
 * just before and just after the moment of interest. Where a tween is created matters: one made in
 * a behaviour's Update is started in that same frame at zero progress, while one made in a tween
 * callback waits for the next update.
 */
using System.Numerics;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

public sealed class TweenTimingTests
{
    /// <summary>
    /// Each row gives the first frame whose total reaches 0.5 s, such as two frames of 0.3 s, since
    /// one falls short. In the 0.02 row the float sum stays just below the duration, so the end
    /// must be accepted within a small margin, or the move would finish a frame late.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(0.02f, 25)] // 25 × 0.02f adds up a hair below 0.5
    [InlineData(1f / 60f, 30)]
    [InlineData(0.3f, 2)]
    public void A_move_reaches_its_end_in_the_first_frame_its_duration_has_passed(float dt, int framesToEnd)
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var end = new Vector3(2, 4, -1);
        int completions = 0;
        var tween = node.TweenMove(end, 0.5f).OnComplete(() => completions++);

        // Stops one frame early, so a tween that ends too soon fails here and one that ends too
        // late fails after the next step.
        engine.StepFrames(framesToEnd - 1, dt);
        Assert.NotEqual(end, node.Position);
        Assert.Equal(0, completions);
        Assert.True(tween.IsPlaying);

        engine.Step(dt);
        Assert.Equal(end, node.Position);
        Assert.Equal(1, completions);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);

        // Extra frames must not complete the tween a second time.
        engine.StepFrames(3, dt);
        Assert.Equal(1, completions);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var tween = node.TweenMoveX(8f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        engine.StepFrames(2, 0.25f);
        // OutQuad at half time: 1 − 0.5² = 0.75 of the way.
        Assert.Equal(6f, node.Position.X, 1e-4f);
    }

    sealed class StartsTweenInUpdate : Behaviour
    {
        public float Value = 10f;
        public Tween? Made;

        protected override void Update()
        {
            // The null check keeps this to one tween, made in the first Update; later frames leave
            // it alone.
            Made ??= Tween.To(() => Value, v => Value = v, 20f, 0.5f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_in_Update_shows_its_start_that_frame_and_ends_its_duration_later()
    {
        using var engine = new Engine();
        engine.Step(0.1f);
        var maker = new SceneObject("maker").AddComponent<StartsTweenInUpdate>();

        // The tween is made and started within this step but has no time credited yet, so the
        // value is still 10.
        engine.Step(0.1f);
        Assert.True(maker.Made!.HasStarted);
        Assert.Equal(10f, maker.Value);

        // Four frames cover 0.4 of 0.5 s: 10 + 10 × 0.8 = 18. The fifth reaches 20, a full
        // duration after the frame that made it.
        engine.StepFrames(4, 0.1f);
        Assert.Equal(18f, maker.Value, 1e-3f);
        engine.Step(0.1f);
        Assert.Equal(20f, maker.Value);
        Assert.True(maker.Made.IsComplete);
    }

    [Fact]
    public void A_tween_made_in_a_tween_callback_starts_on_the_next_update()
    {
        using var engine = new Engine();
        float value = 0f;
        Tweener<float>? second = null;
        Tween.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() =>
            second = Tween.To(() => value, v => value = v, 1f, 0.2f).SetEase(Ease.Linear));

        engine.Step(0.1f);
        Assert.NotNull(second);
        // The new tween is already counted as active but has not started; the first one is gone,
        // so the count is 1.
        Assert.False(second.HasStarted);
        Assert.Equal(1, engine.Tweens.ActiveCount);

        // The first update of the second tween takes the whole 0.1 s, half its duration, which
        // gives 0.5.
        engine.Step(0.1f);
        Assert.Equal(0.5f, value, 1e-4f);
    }

    [Fact]
    public void A_zero_length_tween_completes_on_its_first_update()
    {
        using var engine = new Engine();
        float alpha = 0.3f;
        int completions = 0;
        Tween.To(() => alpha, v => alpha = v, 1f, 0f).OnComplete(() => completions++);

        engine.Step(0.016f);
        Assert.Equal(1f, alpha);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var tween = node.TweenMoveX(5f, 0.5f).SetDelay(0.3f).SetEase(Ease.Linear);

        engine.StepFrames(2, 0.1f);
        Assert.False(tween.HasStarted);
        // Moves the node during the delay. The tween must start from this 1 rather than from the 0
        // it had when the tween was made.
        node.Position = new Vector3(1, 0, 0);

        engine.Step(0.1f);
        Assert.Equal(1f, tween.StartValue);
        // Adds 0.25 s, half of the duration: 1 + (5 - 1) / 2 = 3.
        engine.StepFrames(2, 0.125f);
        Assert.Equal(3f, node.Position.X, 1e-3f);
        // Brings the playing time to 0.45 s, still short of 0.5; the last 0.05 s completes it. The
        // delay is not part of the duration.
        engine.Step(0.2f);
        Assert.False(tween.IsComplete);
        engine.Step(0.05f);
        Assert.True(tween.IsComplete);
        Assert.Equal(5f, node.Position.X);
    }

    /// <summary>
    /// After 1.25 s the second cycle is a quarter done: Restart begins again at 0 (0.25), Yoyo runs
    /// back from 1 (0.75) and Incremental builds on the first cycle (1.25). The last column is
    /// where the second cycle ends.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 2f)]
    public void Loops_play_their_cycles_and_complete_once_after_the_last(LoopType type, float afterOneAndAQuarter, float end)
    {
        using var engine = new Engine();
        float value = 0f;
        int completions = 0;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completions++);

        engine.StepFrames(5, 0.25f);
        Assert.Equal(afterOneAndAQuarter, value, 1e-4f);
        // At 1.75 s one cycle has ended but no completion may have been reported; the next frame
        // ends the second cycle and reports the only one.
        engine.StepFrames(2, 0.25f);
        Assert.Equal(0, completions);
        engine.Step(0.25f);
        Assert.Equal(end, value, 1e-4f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_paused_tween_holds_until_played_again()
    {
        using var engine = new Engine();
        float value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        engine.Step(0.25f);
        tween.Pause();
        // A whole second passes while paused and must not count. After Play the remaining 0.75 s
        // is still needed to finish.
        engine.StepFrames(4, 0.25f);
        Assert.Equal(0.25f, value, 1e-4f);
        Assert.False(tween.IsPlaying);

        tween.Play();
        engine.StepFrames(3, 0.25f);
        Assert.True(tween.IsComplete);
    }
}
