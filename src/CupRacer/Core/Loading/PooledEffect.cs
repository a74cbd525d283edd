using CupRacer.Engine;

namespace CupRacer.Core;

/// <summary>Parks a pooled effect once its particle system has played out, where a fresh one would destroy itself.</summary>
public sealed class PooledEffect : Behaviour
{
    void OnParticleSystemStopped()
    {
        if (ResManager.Instance is { } res) res.Pool.Park(SceneObject);
        else Engine.Destroy(SceneObject);
    }
}
