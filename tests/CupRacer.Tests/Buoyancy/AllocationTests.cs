/*
 * Holds floating bodies to zero managed allocations per step: a box and a ball ride a waving ocean
 * through warm-up steps, then the thread's allocation counter is compared across 200 more.
 */
using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Tests.Buoyancy;

using Engine = CupRacer.Engine.Engine;

[Collection(RunsAlone.Name)]
public class AllocationTests
{
    [Fact]
    public void A_body_floating_on_waves_allocates_nothing_per_physics_step()
    {
        using var engine = new Engine();
        var ocean = Pool.Water<Ocean>(new Vector3(40f, 10f, 40f));
        ocean.waveAmplitude = 0.3f;
        ocean.SceneObject.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(40f, 40f, 16, 16);
        var box = Pool.Body(new Vector3(0f, -0.3f, 0f));
        var force = Pool.Float(box, 2f);
        force.Quality = BuoyancyQuality.High;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(4f, -0.2f, 0f);
        var sphere = ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().Mass = 0.1f;
        Pool.Float(sphere, 3f);
        // One-time allocations, such as buffers growing to size, have to happen in these steps,
        // before the baseline is read.
        Pool.Run(engine, 100);
        // Without the box in the water, zero bytes could just mean that its buoyancy never ran.
        Assert.Single(force.FluidVolumes);

        // This counter is cumulative, so a garbage collection during the run cannot hide bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pool.Run(engine, 200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);   // sampling, wave queries, drag, the stay messages and the mesh bending reuse what they have
    }
}
