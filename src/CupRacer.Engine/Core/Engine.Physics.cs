using CupRacer.Engine.Physics;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    PhysicsWorld? physicsWorld;

    /// <summary>
    /// The rigid-body world, made when the first physics component joins the scene (or on first use)
    /// and installed as <see cref="Physics"/>, which the frame loop steps at the fixed interval. It is
    /// disposed with the engine.
    /// </summary>
    public PhysicsWorld PhysicsWorld
    {
        get
        {
            if (physicsWorld == null)
            {
                physicsWorld = new PhysicsWorld(this);
                Physics = physicsWorld;
                Own(physicsWorld);
            }
            return physicsWorld;
        }
    }
}
