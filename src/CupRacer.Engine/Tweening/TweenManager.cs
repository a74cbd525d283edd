namespace CupRacer.Engine.Tweening;

/// <summary>Runs the engine's tweens on the game clock.</summary>
public sealed class TweenManager
{
    readonly Engine engine;

    internal TweenManager(Engine engine) => this.engine = engine;

    internal void Update(float dt)
    {
        _ = engine;
        _ = dt;
    }
}
