/*
 * Checks the reuse of tween objects marked recyclable: once a tween has ended and the manager has
 * taken it back, the next tween of its kind may be the very same object. The tests prove reuse
 * with reference equality, then look for anything left over from the earlier life, such as
 * settings, callbacks, steps or handles. They also cover the two cases where reuse must not
 * happen: an unmarked tween, and one whose own callback is still running.
 */
using System.Numerics;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

public sealed class TweenRecyclingTests
{
    const float Tolerance = 1e-4f;

    public enum Ending { Completed, Killed, KilledCompleting, KilledByTarget, TargetDestroyed }

    /// <summary>Ends <paramref name="tween"/> the given way and lets the manager take it back.</summary>
    static void End(Engine engine, Tween tween, Transform target, Ending ending)
    {
        switch (ending)
        {
            // The caller's tween lasts 1.1 s (0.2 delay + 3 loops of 0.3) and has played 0.4 s, so
            // 1.2 s more is ample. The other endings are immediate and need just the one step
            // below for the object to be taken back.
            case Ending.Completed: engine.StepFrames(12, 0.1f); return;
            case Ending.Killed: tween.Kill(); break;
            case Ending.KilledCompleting: tween.Kill(complete: true); break;
            case Ending.KilledByTarget: engine.Tweens.Kill(target); break;
            case Ending.TargetDestroyed: EngineObject.DestroyImmediate(target.SceneObject); break;
        }
        engine.Step(0.1f);
    }

    [Theory]
    [InlineData(Ending.Completed)]
    [InlineData(Ending.Killed)]
    [InlineData(Ending.KilledCompleting)]
    [InlineData(Ending.KilledByTarget)]
    [InlineData(Ending.TargetDestroyed)]
    public void A_recycled_tween_starts_afresh_without_the_old_target_settings_or_callbacks(Ending ending)
    {
        using var engine = new Engine();
        var first = new SceneObject("first").Transform;
        var second = new SceneObject("second").Transform;
        int oldCalls = 0;
        second.Position = new Vector3(-1f, 0f, 0f);
        // Sets each option away from its default and adds each kind of callback, so that whatever
        // survives recycling shows up in the checks on the fresh tween.
        var old = first.TweenMoveX(5f, 0.3f).From(-3f).SetRecyclable().SetEase(Ease.InBack).SetDelay(0.2f).SetLoops(3, LoopType.Yoyo)
            .OnComplete(() => oldCalls++).OnComplete(_ => oldCalls++).OnUpdate(() => oldCalls++).OnKill(() => oldCalls++);
        // Stops partway through the first loop, so the early endings hit a tween that is really
        // moving.
        engine.StepFrames(4, 0.1f);
        End(engine, old, first, ending);
        float firstX = first.IsDestroyed ? 0f : first.Position.X;
        // Calls made up to the end of the old tween are legitimate; from here on, one call would
        // mean that an old callback survived.
        oldCalls = 0;

        int newCompletions = 0;
        var fresh = second.TweenMoveX(2f, 0.5f).SetRecyclable().OnComplete(() => newCompletions++);
        Assert.Same(old, fresh);
        Assert.Same(second, fresh.Target);
        Assert.Equal((TweenManager.DefaultEase, 0f, 1, LoopType.Restart), (fresh.Ease, fresh.Delay, fresh.Loops, fresh.LoopType));
        Assert.True(fresh.IsActive && !fresh.HasStarted && !fresh.IsComplete && !fresh.IsNested);

        engine.StepFrames(6, 0.1f);
        Assert.Equal(2f, second.Position.X, Tolerance);
        // A start of -1 is the second node's own position; the old From value would have given -3.
        Assert.Equal(-1f, fresh.StartValue);
        Assert.Equal(1, newCompletions);
        Assert.Equal(0, oldCalls);
        if (!first.IsDestroyed) Assert.Equal(firstX, first.Position.X);
    }

    [Fact]
    public void A_recycled_sequence_drops_its_old_steps_and_its_steps_are_reused_too()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        int oldCallbacks = 0;
        // This step is not marked recyclable itself; it is reused because the sequence that owns
        // it is.
        var step = node.TweenScale(2f, 0.2f);
        var old = Tween.Sequence().SetRecyclable()
            .Append(step)
            .AppendCallback(() => oldCallbacks++)
            .AppendInterval(0.5f);
        // One second outlasts the 0.7 s sequence, so it is finished and taken back, step included.
        engine.StepFrames(10, 0.1f);
        Assert.Equal(1, oldCallbacks);

        var fresh = Tween.Sequence().SetRecyclable();
        Assert.Same(old, fresh);
        Assert.Equal(0f, fresh.Duration);
        // The step went back with its sequence and now plays a tween of its own.
        var grow = node.TweenScale(3f, 0.2f).SetEase(Ease.Linear);
        Assert.Same(step, grow);
        // Adding 10 tells the two callbacks apart: 1 + 10 = 11, while a surviving old callback
        // would make it 12.
        fresh.Append(grow).AppendCallback(() => oldCallbacks += 10);

        engine.StepFrames(4, 0.1f);
        Assert.Equal(11, oldCallbacks);
        Assert.Equal(new Vector3(3f), node.LocalScale);
        Assert.True(fresh.IsComplete);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_object()
    {
        using var engine = new Engine();
        float a = 0f, b = 0f;
        var first = Tween.To(() => a, v => a = v, 1f, 0.2f).SetRecyclable();
        // The handle is taken during the object's first life. It must go inactive when that life
        // ends and stay so after the object is reused.
        var stale = first.Handle;
        Assert.True(stale.IsActive);
        engine.StepFrames(4, 0.1f);
        Assert.False(stale.IsActive);

        int completed = 0, killed = 0;
        var successor = Tween.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).SetRecyclable()
            .OnComplete(() => completed++).OnKill(() => killed++);
        Assert.Same(first, successor);
        engine.Step(0.1f);

        // These calls reach an object that now plays the successor, so they must do nothing: no
        // callback runs, and the value goes on to 4 after four linear steps of 0.1 s.
        stale.Kill();
        stale.Kill(complete: true);
        stale.Complete();
        Assert.False(stale.IsActive);
        Assert.True(successor.Handle.IsActive);
        Assert.Equal((0, 0), (completed, killed));
        engine.StepFrames(3, 0.1f);
        Assert.Equal(4f, b, Tolerance);

        // The successor's own handle still reaches it.
        successor.Handle.Kill(complete: true);
        Assert.Equal(10f, b);
        Assert.Equal((1, 1), (completed, killed));
        // A handle that was never taken from a tween counts as inactive.
        Assert.False(default(TweenHandle).IsActive);
    }

    /// <summary>
    /// Callers may hold on to an unmarked tween: its object stays out of reuse, so it still reports
    /// its own completion after another tween is made.
    /// </summary>
    [Fact]
    public void A_tween_not_marked_recyclable_is_never_reused()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var kept = node.TweenMoveX(1f, 0.1f);
        engine.StepFrames(3, 0.1f);
        var next = node.TweenMoveX(2f, 0.1f);
        Assert.NotSame(kept, next);
        Assert.False(kept.IsActive);
        Assert.True(kept.IsComplete);
    }

    [Fact]
    public void A_tween_is_not_reused_while_its_own_callback_runs()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        var other = new SceneObject("other").Transform;
        Tweener<float>? madeInCallback = null;
        var dying = node.TweenMoveX(1f, 1f).SetRecyclable().OnKill(() =>
        {
            // Killing by target tidies the manager's lists, the dying tween out of them too; its object
            // must not play the tween made here while its own kill is still running.
            engine.Tweens.Kill(other);
            madeInCallback = node.TweenMoveY(1f, 0.2f).SetRecyclable();
        });
        // Gives the Kill(other) call in the callback a live tween to remove, so that the lists
        // really are tidied during the kill.
        other.TweenMoveZ(1f, 1f);
        engine.Step(0.1f);

        dying.Kill();
        Assert.NotNull(madeInCallback);
        Assert.NotSame(dying, madeInCallback);
        Assert.True(madeInCallback.IsActive);
        // The tween made in the callback must play to its end (0.2 s), unharmed by the rest of the
        // kill that was running around it.
        engine.StepFrames(3, 0.1f);
        Assert.True(madeInCallback.IsComplete);
        Assert.Equal(1f, node.Position.Y);
    }
}
