/*
 * Measures the managed memory allocated on the current thread while tweens run and while
 * recyclable ones are made and finished. Both tests first play the same work unmeasured, then read
 * the thread's allocation counter before and after a longer run and expect no difference.
 * Callbacks and closures are therefore created outside the measured stretch, or capture nothing.
 */
using System.Numerics;
using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

[Collection(RunsAlone.Name)]
public sealed class TweenAllocationTests
{
    [Fact]
    public void Updating_running_tweens_and_sequences_allocates_nothing()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        float fill = 0f;
        int ticks = 0;
        node.TweenMoveX(100f, 1000f).OnUpdate(() => ticks++);
        Tween.To(() => fill, v => fill = v, 1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        Tween.Sequence()
            .AppendInterval(0.01f)
            .Append(node.TweenScale(1.4f, 0.2f).SetEase(Ease.OutSine))
            .AppendCallback(() => ticks++)
            .Append(node.TweenLocalRotate(new System.Numerics.Vector3(0, 90, 0), 0.2f))
            .SetLoops(-1);
        // One second of warm-up takes the 0.41 s sequence through more than two cycles and the 0.3
        // s yoyo through three, so first-time work on their steps and loops is done before
        // measuring.
        engine.StepFrames(60, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Updates the tween manager directly, so the count leaves out the rest of an engine step.
        for (int i = 0; i < 600; i++) engine.Tweens.Update(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The move, the endless yoyo and the sequence count as active; the tweens appended to the
        // sequence do not.
        Assert.Equal(3, engine.Tweens.ActiveCount);
        Assert.True(ticks > 600);
    }

    [Fact]
    public void Making_and_finishing_recyclable_tweens_allocates_nothing_once_warmed_up()
    {
        using var engine = new Engine();
        var node = new SceneObject("node").Transform;
        int completions = 0, callbacks = 0;
        // Made once, as a game caches its callbacks; the static one captures nothing at all.
        Action<Tween> done = _ => completions++;
        Action step = () => callbacks++;

        // Plays one round of overlapping events. Its 20 frames last a third of a second, longer
        // than the longest chain in it (0.2 s), so each tween has ended and can be reused by the
        // next round.
        void PlayEvents()
        {
            // The completion callback gets the tween as its argument and finds the node through
            // Target, which lets the lambda be static and need no closure per call.
            node.TweenLocalMove(new Vector3(0, 1, 0), 0.05f).SetRecyclable()
                .OnComplete(static settle => ((Transform)settle.Target!).TweenLocalRotate(Vector3.Zero, 0.05f).SetRecyclable());
            node.TweenScale(0f, 0.15f).SetEase(Ease.OutCubic).SetRecyclable().OnComplete(done);
            Tween.Sequence().SetRecyclable()
                .Append(node.TweenMoveX(1f, 0.1f))
                .AppendCallback(step)
                .Append(node.TweenScale(1f, 0.1f).SetEase(Ease.OutBack));
            engine.StepFrames(20, 1f / 60f);
        }

        // Two warm-up rounds fill the pool; with the ten measured ones they give the 12
        // completions and 12 callbacks expected below.
        PlayEvents();
        PlayEvents();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) PlayEvents();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((12, 12), (completions, callbacks));
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }
}
