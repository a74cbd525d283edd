/*
 * Covers the ways a tween can end early: a kill with or without completing, a kill from inside a
 * callback, a kill by target or of everything, the target's destruction, and a callback that
 * throws. Each test counts callbacks in captured variables and compares the counts and the tweened
 * values after the end. Most of them keep stepping afterwards, to show that a dead tween neither
 * writes nor calls back again.
 */
using System.Numerics;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

public sealed class TweenKillTests
{
    const float Tolerance = 1e-4f;

    /// <summary>
    /// After half a second the linear value is 5. A plain kill leaves it there with no completion;
    /// a completing kill jumps to 10 and completes once. OnKill runs once in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_when_completing(bool complete, float valueAfter, int completions)
    {
        using var engine = new Engine();
        float value = 0f;
        int completed = 0, killed = 0, updates = 0;
        var tween = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++).OnUpdate(() => updates++);
        engine.StepFrames(2, 0.25f);
        int updatesBefore = updates;

        tween.Kill(complete);
        Assert.Equal(valueAfter, value, Tolerance);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);

        engine.StepFrames(4, 0.25f);
        Assert.Equal(valueAfter, value, Tolerance);
        Assert.Equal(completions, completed);
        Assert.Equal(1, killed);
        // The jump to the end counts as one more update, so a completing kill adds one OnUpdate
        // call and a plain kill adds none.
        Assert.Equal(updatesBefore + (complete ? 1 : 0), updates);
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        using var engine = new Engine();
        float a = 0f, b = 0f;
        int bCompleted = 0, aCompleted = 0;
        // Both variables are declared first because the callback below captures them; they are
        // assigned by the time a step runs it.
        Tweener<float>? other = null;
        Tweener<float>? self = null;
        self = Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => aCompleted++).OnUpdate(() =>
        {
            // The first frame (a = 0.25) returns here; the second reaches 0.5 and does the killing
            // while the manager is in the middle of its update.
            if (a < 0.5f) return;
            self!.Kill();
            other!.Kill(complete: true);
            // By now both tweens are dead, so this completing KillAll must find nothing to finish:
            // aCompleted stays 0 and bCompleted stays 1.
            engine.Tweens.KillAll(complete: true);
        });
        other = Tween.To(() => b, v => b = v, 1f, 1f).OnComplete(() => bCompleted++);

        engine.StepFrames(3, 0.25f);
        Assert.Equal(0.5f, a, Tolerance);
        Assert.Equal(0, aCompleted);
        Assert.Equal(1f, b);
        Assert.Equal(1, bCompleted);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    /// <summary>
    /// One step of 0.1 s into a 1 s tween must leave the value at 4, with a single completion,
    /// although Complete is called while the tween is still updating.
    /// </summary>
    [Fact]
    public void Completing_from_its_own_callback_finishes_the_update_then_jumps_to_the_end()
    {
        using var engine = new Engine();
        float value = 0f;
        int completed = 0;
        Tweener<float>? tween = null;
        tween = Tween.To(() => value, v => value = v, 4f, 1f).OnUpdate(() => tween!.Complete()).OnComplete(() => completed++);

        engine.Step(0.1f);
        Assert.Equal(4f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_sequence_callback_can_kill_its_own_sequence()
    {
        using var engine = new Engine();
        var coin = new SceneObject("gold").Transform;
        int completed = 0, killed = 0;
        Sequence? seq = null;
        // The callback comes due at 0.2 s, between two steps on the same coin. It kills the
        // sequence and destroys the coin, so the move after it must never start and X stays 0.
        seq = Tween.Sequence()
            .Append(coin.TweenScale(1f, 0.2f))
            .AppendCallback(() => { seq!.Kill(); EngineObject.Destroy(coin.SceneObject); })
            .Append(coin.TweenMoveX(5f, 0.2f))
            .OnComplete(() => completed++)
            .OnKill(() => killed++);

        engine.StepFrames(10, 0.1f);
        Assert.False(seq.IsActive);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(0f, coin.Position.X);
        Assert.Equal((0, 1), (completed, killed));
    }

    [Fact]
    public void KillAll_and_kill_by_target_reach_only_live_root_tweens()
    {
        using var engine = new Engine();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.TweenMoveX(1f, 1f);
        a.TweenScale(2f, 1f);
        var bMove = b.TweenMoveX(1f, 1f);
        // The nested move is not a root and is not counted; only its sequence is, which makes four
        // active tweens. SetTarget ties the sequence itself to b.
        Tween.Sequence().Append(b.TweenMoveY(1f, 1f)).SetTarget(b);
        engine.Step(0.1f);
        Assert.Equal(4, engine.Tweens.ActiveCount);

        // Kill by target returns how many tweens it ended, here the move and the scale on a, and
        // leaves those of b running.
        Assert.Equal(2, engine.Tweens.Kill(a));
        Assert.Equal(2, engine.Tweens.ActiveCount);
        Assert.True(bMove.IsActive);

        engine.Tweens.KillAll(complete: true);
        Assert.Equal(0, engine.Tweens.ActiveCount);
        // Completing the sequence carries its nested step to the end as well, so Y arrives at 1
        // along with X.
        Assert.Equal(new Vector3(1, 1, 0), b.Position);
        // The kill by target did not complete, so a stays where 0.1 s had taken it.
        Assert.True(a.Position.X < 1f);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_silently_and_they_never_write_to_it()
    {
        using var engine = new Engine();
        var node = new SceneObject("cup").Transform;
        var writer = new SceneObject("writer").Transform;
        int callbacks = 0;
        var move = node.TweenMove(new Vector3(0, 5, 0), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++).OnUpdate(() => callbacks++);
        // An earlier tween destroys the node during the same tween update.
        writer.TweenMoveX(1f, 0.3f).OnComplete(() => EngineObject.DestroyImmediate(node.SceneObject));
        // The scale step would start at 0.5 s, after the node is destroyed at 0.3 s, so it is
        // already dead when the sequence gets to it.
        var nested = Tween.Sequence().AppendInterval(0.5f).Append(node.TweenScale(3f, 0.5f));

        engine.StepFrames(3, 0.1f);
        Assert.True(node.IsDestroyed);
        // Sampled after the frame that destroys the node; the ten frames that follow must add no
        // callback and change neither position nor scale.
        int callbacksBefore = callbacks;
        var frozen = node.Position;
        var frozenScale = node.LocalScale;

        engine.StepFrames(10, 0.1f);
        Assert.False(move.IsActive);
        Assert.False(move.IsComplete);
        Assert.Equal(callbacksBefore, callbacks);
        Assert.Equal(frozen, node.Position);
        Assert.Equal(frozenScale, node.LocalScale);
        // The sequence itself targets nothing; it plays on and skips the dead step.
        Assert.True(nested.IsComplete);
    }

    /// <summary>
    /// Both tweens end in the same frame and the failing one was made first. Its exception must
    /// become one fault and one error entry, while the healthy tween still completes.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var engine = new Engine();
        using var log = engine.Log.Capture();
        float a = 0f, b = 0f;
        int later = 0;
        var failing = Tween.To(() => a, v => a = v, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        var healthy = Tween.To(() => b, v => b = v, 1f, 0.2f).OnComplete(() => later++);

        engine.StepFrames(2, 0.1f);
        Assert.Equal(1, engine.FaultCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal));
        Assert.False(failing.IsActive);
        Assert.Equal(1, later);
        Assert.True(healthy.IsComplete);

        // A tween made after the fault must still run, which shows that the manager was left in
        // working order.
        Tween.To(() => a, v => a = v, 0f, 0.1f).OnComplete(() => later++);
        engine.Step(0.1f);
        Assert.Equal(2, later);
    }
}
