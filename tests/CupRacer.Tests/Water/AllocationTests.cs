/*
 * Measures that running water allocates no managed memory per frame, once with the camera above
 * the surface and once below it, where different passes run.
 */
using System.Numerics;
using CupRacer.Engine;
using CupRacer.Water;
using static CupRacer.Water.WaterShaderNames;

namespace CupRacer.Tests.Water;

[Collection(RunsAlone.Name)]
public class AllocationTests
{
    [Theory]
    [InlineData(4f)]    // above: displacement, material, reflection render, floats
    [InlineData(-1f)]   // under: the underwater pass instead of the reflection
    public void Water_frames_allocate_nothing_once_running(float cameraHeight)
    {
        using var rig = new WaterRig(heightMaps: true);
        rig.Material.SetVector(Displacement, new Vector4(1.3f, 0.9f, 1.1f, 0.7f));
        rig.Material.SetVector(DisplacementXz, new Vector4(0.3f, 0f, 0.2f, 0f));
        rig.Camera.Transform.Position = new Vector3(0f, cameraHeight, -8f);
        rig.Camera.Transform.EulerAngles = new Vector3(cameraHeight > 0f ? 25f : -15f, 0f, 0f);
        var duck = new SceneObject("duck");
        duck.AddComponent<Water3Float>().m_Water = rig.Water;
        // Warm-up: first-use allocations happen in these frames and stay out of the measurement.
        rig.Frames(30);

        Assert.Equal(0, SteadyAllocations.Least(() => rig.Frames(120)));
        // Proves that the case took its intended path. A camera without the effect counts as not
        // under water, hence the fallback to false.
        Assert.Equal(cameraHeight < 0f, rig.Camera.GetComponent<Water3UnderwaterEffect>()?.Enabled ?? false);
    }
}
