using System.Numerics;
using CupRacer.Buoyancy;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Tests.Buoyancy;

using Engine = CupRacer.Engine.Engine;

public class FluidVolumeTests
{
    /// <summary>Writes down every fluid-volume message its object hears.</summary>
    sealed class MessageLog : Behaviour
    {
        public readonly List<string> lines = new();

        public void OnFluidVolumeEnter(FluidVolumeMessage m) => lines.Add("enter " + m.collider.Name + " " + m.fluidVolume.Name);
        public void OnFluidVolumeStay(FluidVolumeMessage m) => lines.Add("stay " + m.collider.Name + " " + m.fluidVolume.Name);
        public void OnFluidVolumeExit(FluidVolumeMessage m) => lines.Add("exit " + m.collider.Name + " " + m.fluidVolume.Name);
    }

    // Water 4 deep with its top at y = 0 (bounds min.y = -4, size.y = 4).
    [Theory]
    [InlineData(false, 0f, 3f, 7f, 0f, 4f)]            // no amplitude: the surface is the top of the bounds
    [InlineData(false, 0.5f, 3f, 7f, -0.5f, 3.5f)]     // flat wave value 0: one amplitude below the top
    [InlineData(false, 0.5f, 500f, -90f, -0.5f, 3.5f)] // far outside the extent the formula still answers
    [InlineData(true, 0.5f, 0f, 0f, -0.5f, 3.5f)]      // ocean at clock 0 on the origin: wave value 0
    [InlineData(true, 0.5f, MathF.PI, 0f, -0.1f, 3.9f)] // main swell crest only: 0.8
    [InlineData(true, 0.5f, MathF.PI, MathF.PI, 0f, 4f)] // both crests: 1, the surface reaches the top
    public void Surface_lies_an_amplitude_times_one_minus_the_wave_below_the_top(bool ocean, float amplitude, float x, float z, float surfaceY, float relativeHeight)
    {
        using var engine = new Engine();
        var size = new Vector3(10f, 4f, 10f);
        FluidVolume water = ocean ? Pool.Water<Ocean>(size) : Pool.Water<FluidVolume>(size);
        water.waveAmplitude = amplitude;

        var probe = new Vector3(x, 123f, z);
        var onSurface = water.ProjectPointOntoSurface(probe);

        Assert.Equal(surfaceY, onSurface.Y, 4);                           // height from bounds top, amplitude and wave
        Assert.Equal(new Vector2(x, z), new Vector2(onSurface.X, onSurface.Z)); // projection is straight up or down
        Assert.Equal(relativeHeight, water.RelativeHeightAtPoint(probe), 4); // the same surface measured from the bottom
    }

    [Fact]
    public void A_body_falling_through_hears_enter_then_stay_each_step_then_exit_and_a_static_collider_hears_nothing()
    {
        using var engine = new Engine();
        var water = Pool.Water<FluidVolume>(new Vector3(10f, 1f, 10f), surfaceY: 0f);
        // The collider sits on a child: the messages climb to the root.
        var root = new SceneObject("faller");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        root.AddComponent<Rigidbody>();
        var log = root.AddComponent<MessageLog>();
        var child = new SceneObject("shell");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var rock = new SceneObject("rock");
        rock.Transform.Position = new Vector3(3f, -0.5f, 3f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var rockLog = rock.AddComponent<MessageLog>();

        Pool.Run(engine, 150);

        Assert.Equal("enter shell water", log.lines[0]);                 // the first message announces the child collider
        Assert.Equal("exit shell water", log.lines[^1]);                 // the fall ends below the water with an exit
        Assert.Equal(1, log.lines.Count(l => l.StartsWith("enter", StringComparison.Ordinal))); // one entry per collider
        Assert.All(log.lines.Skip(1).SkipLast(1), l => Assert.Equal("stay shell water", l)); // only stays in between
        Assert.True(log.lines.Count > 3, "stay is sent every step while inside");
        Assert.Empty(rockLog.lines);                                     // a collider without a body is not announced
    }

    [Fact]
    public void Two_colliders_of_one_body_are_announced_separately()
    {
        using var engine = new Engine();
        Pool.Water();
        var body = Pool.Body(new Vector3(0f, -2f, 0f), name: "hull");
        var so = body.SceneObject;
        var second = new SceneObject("mast");
        second.Transform.SetParent(so.Transform, false);
        second.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        second.AddComponent<SphereCollider>().Radius = 0.2f;
        var log = so.AddComponent<MessageLog>();

        engine.Step(Pool.Step);

        var enters = log.lines.Where(l => l.StartsWith("enter", StringComparison.Ordinal)).OrderBy(l => l, StringComparer.Ordinal).ToArray();
        Assert.Equal(["enter hull water", "enter mast water"], enters); // each collider carries its own message
    }

    [Fact]
    public void Ocean_bends_its_own_mesh_onto_the_surface_buoyancy_samples()
    {
        using var engine = new Engine();
        var ocean = Pool.Water<Ocean>(new Vector3(20f, 4f, 20f));
        ocean.waveAmplitude = 0.5f;
        // A turned, stretched object: only world heights may change.
        ocean.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3f);
        ocean.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        var flat = MeshBuilder.Plane(8f, 8f, 8, 8);
        var filter = ocean.SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = flat;
        var before = new Vector3[flat.VertexCount];
        for (int i = 0; i < before.Length; i++) before[i] = ocean.Transform.TransformPoint(flat.Vertices[i]);

        engine.Step(Pool.Step);

        var bent = filter.SharedMesh!;
        Assert.NotSame(flat, bent);                                                   // the asset stays flat
        for (int i = 0; i < before.Length; i++)
        {
            var world = ocean.Transform.TransformPoint(bent.Vertices[i]);
            Assert.Equal(before[i].X, world.X, 3);                                   // horizontal world position kept
            Assert.Equal(before[i].Z, world.Z, 3);
            Assert.Equal(ocean.ProjectPointOntoSurface(world).Y, world.Y, 3);        // height is the sampled surface
        }
        Assert.Contains(bent.Normals, n => n.Y < 0.999f);                            // normals follow the slopes
        Assert.True(bent.Bounds.size.Y > 0.1f, $"bounds {bent.Bounds}");             // bounds take in the swell
    }
}
