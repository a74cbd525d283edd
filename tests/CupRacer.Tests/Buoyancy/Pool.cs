using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Tests.Buoyancy;

/// <summary>Small scenes for buoyancy: a water box whose surface lies at a given height, and boxes to float in it.</summary>
static class Pool
{
    public const float Step = 0.02f;

    /// <summary>A trigger box of <paramref name="size"/> whose top face lies at <paramref name="surfaceY"/>.</summary>
    public static T Water<T>(Vector3 size, float surfaceY = 0f, Vector3 centreXz = default, string name = "water") where T : FluidVolume, new()
    {
        var so = new SceneObject(name) { Tag = "water" };
        so.Transform.Position = new Vector3(centreXz.X, surfaceY - size.Y * 0.5f, centreXz.Z);
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return so.AddComponent<T>();
    }

    public static FluidVolume Water(float surfaceY = 0f, float depth = 10f) => Water<FluidVolume>(new Vector3(40f, depth, 40f), surfaceY);

    /// <summary>A dynamic box body with its collider on the same object.</summary>
    public static BoxCollider Body(Vector3 position, float mass = 1f, Vector3? size = null, string name = "body")
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        var rb = so.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return box;
    }

    /// <summary>Buoyancy set up the way the game switches it on: collider, then weighting.</summary>
    public static BuoyancyForce Float(Collider collider, float weightFactor = 1.5f, bool useWeighting = true)
    {
        var so = collider.AttachedRigidbody?.SceneObject ?? collider.SceneObject;
        var force = so.GetComponent<BuoyancyForce>() ?? so.AddComponent<BuoyancyForce>();
        force.BuoyancyCollider = collider;
        force.WeightFactor = weightFactor;
        force.UseWeighting = useWeighting;
        return force;
    }

    public static void Run(Engine.Engine engine, int steps)
    {
        for (int i = 0; i < steps; i++) engine.Step(Step);
    }
}
