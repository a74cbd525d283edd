using CupRacer.Engine;
using CupRacer.Engine.Effects;

namespace CupRacer.Core;

/// <summary>Lets a one-shot effect remove itself: its particle system plays one cycle, then the object goes.</summary>
public sealed class ParticleAutoDestroyed : Behaviour
{
    protected override void Start()
    {
        var system = GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no ParticleSystem for ParticleAutoDestroyed");
        system.looping = false;
        system.stopAction = ParticleSystemStopAction.Callback;
    }

    void OnParticleSystemStopped() => Engine.Destroy(SceneObject);
}
