using CupRacer.Engine;
using CupRacer.Engine.Routines;

namespace CupRacer.Core;

public static class BehaviourExtensions
{
    /// <summary>
    /// Calls <paramref name="onFinished"/> once after <paramref name="seconds"/> of game time, never
    /// inside this call (zero or less: on the next frame). The wait belongs to <paramref name="owner"/>:
    /// destroying it or deactivating its object first cancels the call.
    /// </summary>
    public static void Delay(this Behaviour owner, float seconds, Action onFinished) =>
        owner.StartDelay(seconds, onFinished);

    public static IEnumerator<Wait> DelayRoutine(float seconds, Action onFinished)
    {
        yield return Wait.Seconds(seconds);
        onFinished();
    }
}
