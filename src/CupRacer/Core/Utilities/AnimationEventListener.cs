using CupRacer.Engine;

namespace CupRacer.Core;

/// <summary>Forwards an animation clip's events as a named message to this object and its ancestors.</summary>
public sealed class AnimationEventListener : Behaviour
{
    public string animationListenerMethodName = "OnAnimationEventListener";

    /// <summary>Called by the object's animation events; behaviours without a handler are skipped silently.</summary>
    public void OnAnimationEvent(string eventName) =>
        SceneObject.SendMessageUpwards(animationListenerMethodName, eventName);
}
