namespace CupRacer.Engine.Physics;

/// <summary>The physics world the engine steps at the fixed interval.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the world by <paramref name="dt"/> and then runs the trigger and contact reactions.</summary>
    void Step(float dt);
}
