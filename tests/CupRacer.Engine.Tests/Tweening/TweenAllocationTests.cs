using CupRacer.Engine.Tweening;

namespace CupRacer.Engine.Tests.Tweening;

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
        engine.StepFrames(60, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) engine.Tweens.Update(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, engine.Tweens.ActiveCount);
        Assert.True(ticks > 600);
    }
}
