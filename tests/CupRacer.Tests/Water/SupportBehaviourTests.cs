/*
 * Covers the small components that go with the water: the two depth texture switches, the bobbing
 * and wobbling motion, the quit key and the companion camera for normals. Each test makes its own
 * Engine before anything else, because scene objects are created without being handed an engine
 * and yet are driven by its Step. The depth switches are checked straight after the component is
 * added, while motion, input and the normals camera need at least one step first.
 */
using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Engine.Rendering;
using CupRacer.Water;

namespace CupRacer.Tests.Water;

using Engine = CupRacer.Engine.Engine;

public class SupportBehaviourTests
{
    [Fact]
    public void Fix_mobile_depth_adds_the_depth_texture_and_keeps_the_others()
    {
        using var engine = new Engine();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // DepthNormals is set beforehand so that the result tells adding a flag from overwriting
        // it: a component that merely assigned Depth would lose it.
        camera.DepthTextureMode = DepthTextureMode.DepthNormals;

        camera.SceneObject.AddComponent<FixMobileDepth>();

        Assert.Equal(DepthTextureMode.DepthNormals | DepthTextureMode.Depth, camera.DepthTextureMode);
    }

    [Fact]
    public void Camera_depth_texture_mode_replaces_the_cameras_flags_now_and_when_changed()
    {
        using var engine = new Engine();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.DepthTextureMode = DepthTextureMode.Depth | DepthTextureMode.MotionVectors;

        // A newly added component holds None and pushes it to the camera at once, without a step,
        // which wipes both flags set above.
        var setting = camera.SceneObject.AddComponent<CameraDepthTextureMode>();
        Assert.Equal(DepthTextureMode.None, camera.DepthTextureMode);
        setting.DepthTextureMode = DepthTextureMode.DepthNormals;
        Assert.Equal(DepthTextureMode.DepthNormals, camera.DepthTextureMode);
    }

    [Fact]
    public void Two_bobbing_decorations_at_one_height_move_out_of_phase_and_a_flat_one_stays()
    {
        using var engine = new Engine(seed: 5);
        var a = Bobber(engine, new Vector3(0f, 0.2f, 0f), height: 0.1f);
        var b = Bobber(engine, new Vector3(3f, 0.2f, 0f), height: 0.1f);
        var still = Bobber(engine, new Vector3(6f, 0.2f, 0f), height: 0f);
        // Keeps the widest gap seen over two seconds, since two curves out of phase still cross
        // and a single frame could catch them level.
        float apart = 0f;
        for (int i = 0; i < 60; i++)
        {
            engine.Step(1 / 30f);
            apart = MathF.Max(apart, MathF.Abs(a.Transform.Position.Y - b.Transform.Position.Y));
            Assert.Equal(new Vector3(6f, 0.2f, 0f), still.Transform.Position);
            // The start height 0.2 plus or minus Height 0.1 gives 0.1 to 0.3, so Height is the
            // reach to each side of the resting position; 1e-5 allows for float rounding.
            Assert.InRange(a.Transform.Position.Y, 0.1f - 1e-5f, 0.3f + 1e-5f);
        }
        Assert.True(apart > 1e-3f, "the two bob in step");
    }

    /// <summary>
    /// The position is set before WaterBob is added, and Height after it but before the first step,
    /// so the component starts with both in place.
    /// </summary>
    static SceneObject Bobber(Engine engine, Vector3 at, float height)
    {
        var so = new SceneObject("bob");
        so.Transform.Position = at;
        var bob = so.AddComponent<WaterBob>();
        bob.Height = height;
        return so;
    }

    [Fact]
    public void A_wobble_moves_along_the_objects_up_about_its_offset()
    {
        using var engine = new Engine();
        var so = new SceneObject("wobbler");
        so.Transform.EulerAngles = new Vector3(0f, 0f, 90f);   // up points along -x
        var wobble = so.AddComponent<WobblePath>();
        wobble.offset = new Vector3(1f, 2f, 3f);
        wobble.speed = 2f;
        wobble.amplitude = 0.5f;
        // Ten steps of 0.1 bring the clock to about 1, so the shift is sin(2) * 0.5, about 0.455,
        // along -x: the object ends near (0.545, 2, 3).
        for (int i = 0; i < 10; i++) engine.Step(0.1f);

        float t = engine.Time.Time;
        var expected = new Vector3(1f, 2f, 3f) + so.Transform.Up * MathF.Sin(t * 2f) * 0.5f;
        Assert.Equal(expected, so.Transform.LocalPosition, new Vector3Comparer(1e-5f));
        Assert.Equal(-1f, so.Transform.Up.X, 4);
    }

    [Fact]
    public void The_back_key_quits_the_game()
    {
        using var engine = new Engine();
        new SceneObject("quit").AddComponent<QuitManager>();
        // An idle step and a step with another key come first, so the check that the game still
        // runs covers both.
        engine.Step(0.016f);
        engine.Input.QueueKey(Key.Space, true);
        engine.Step(0.016f);
        Assert.False(engine.HasQuit);

        engine.Input.QueueKey(Key.Escape, true);
        engine.Step(0.016f);

        Assert.True(engine.HasQuit);
    }

    [Fact]
    public void A_normals_camera_follows_its_camera_draws_just_before_it_into_the_global_normals_texture()
    {
        using var engine = new Engine();
        engine.SetScreenSize(540, 960);
        // The camera stands away from the origin, so the companion's zero local position shows
        // that it hangs on its parent. Field of view and depth are set before the component is
        // added, for the companion to take over.
        var camera = WaterRig.AddCamera("Main Camera", new Vector3(1f, 5f, -7f), 30f);
        camera.FieldOfView = 50f;
        camera.Depth = 2f;
        var normals = camera.SceneObject.AddComponent<NormalsReplacementShader>();
        normals.NormalsShader = "Water/CameraNormals";
        engine.Step(0.016f);

        var companion = normals.Companion!;
        var texture = normals.NormalsTexture!;
        Assert.Equal("Normals camera", companion.SceneObject.Name);
        Assert.Same(camera.Transform, companion.Transform.Parent);
        Assert.Equal(Vector3.Zero, companion.Transform.LocalPosition, new Vector3Comparer(1e-4f));
        Assert.Equal((540, 960, 24), (texture.Width, texture.Height, texture.Depth));
        Assert.Same(texture, companion.TargetTexture);
        Assert.Same(texture, engine.GetGlobalTexture("_CameraNormalsTexture"));
        // One less than the camera's own depth of 2: lower depths draw first, so the normals are
        // ready when the main camera draws.
        Assert.Equal(1f, companion.Depth);
        Assert.Equal(50f, companion.FieldOfView);
        Assert.Equal(("Water/CameraNormals", "RenderType"), (companion.ReplacementShader, companion.ReplacementTag));
    }
}
