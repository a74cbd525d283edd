namespace CupRacer.Engine.Tests.Tweening;

internal static class TweenTestExtensions
{
    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void StepFrames(this Engine engine, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }
}
