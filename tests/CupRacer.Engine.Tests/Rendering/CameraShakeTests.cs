/*
 * Checks the camera shake on its own and then through a whole engine. The first tests drive
 * CameraShake directly with explicit times, covering decay, overlapping kicks and the projection
 * shift. The last one steps an engine whose renderer is a ShiftRecorder, which notes where a fixed
 * point lands for each drawn camera instead of drawing. There MirrorHook renders a second camera
 * from inside the main camera's render, so one step records both. The test clears the recorder
 * before each step and compares the records with a position taken before any vibration.
 */
using System.Numerics;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Rendering;

public class CameraShakeTests
{
    /// <summary>Where a point straight ahead of each drawn camera lands, in normalised device coordinates, frame by frame.</summary>
    sealed class ShiftRecorder : SceneRenderer
    {
        /// <summary>
        /// Grows by one entry per camera drawn and is not emptied here, so a test that wants a
        /// single frame clears it before stepping.
        /// </summary>
        public readonly List<(string Camera, Vector2 Ndc)> drawn = new();

        /// <summary>
        /// Reads the projection used for drawing, not camera.ProjectionMatrix, because the shake
        /// shows up in the former while the latter stays still.
        /// </summary>
        protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible) =>
            drawn.Add((camera.SceneObject.Name, Ndc(DrawingProjection(camera))));

        public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass) { }

        protected override void Present(Camera camera, RenderTexture image) { }
    }

    /// <summary>Renders the mirror camera from inside the main camera's render, as the water does.</summary>
    sealed class MirrorHook : Behaviour, ICameraPreRender
    {
        public Camera? mirror;

        public void OnCameraPreRender(Camera camera)
        {
            // The name check also ends the recursion: a callback for the mirror camera, raised by
            // the Render call below, returns here.
            if (camera.SceneObject.Name != "main" || mirror == null) return;
            // The projection has to be copied before Render, so that the mirror draws with the
            // main camera's view shape instead of the one from its own square target.
            mirror.ProjectionMatrix = camera.ProjectionMatrix;
            mirror.Render();
        }
    }

    static Vector2 Ndc(Matrix4x4 projection)
    {
        // The point lies 10 units in front of the eye, which looks along negative z. Dividing by W
        // then gives the normalised position, so a shift of the projection appears as a change in
        // X and Y.
        var clip = Vector4.Transform(new Vector4(0.3f, -0.2f, -10f, 1f), projection);
        return new Vector2(clip.X, clip.Y) / clip.W;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_kick_starts_at_its_strength_and_falls_away_to_nothing_within_its_duration(float strength)
    {
        var shake = new CameraShake();
        shake.Kick(strength, now: 2f);

        Assert.Equal(strength * CameraShake.MaxShift, shake.Amplitude(2f), 6);
        // Starting at the largest float lets the first sample pass the strict comparison whatever
        // the strength is.
        float previous = float.MaxValue;
        bool moved = false;
        for (float t = 0f; t < CameraShake.Duration; t += 0.01f)
        {
            float a = shake.Amplitude(2f + t);
            Assert.True(a < previous, $"the amplitude grew at {t} s");
            previous = a;
            var offset = shake.Offset(2f + t);
            // Each axis is bounded by the amplitude separately, so the length of the offset may
            // exceed it. The 1e-7 absorbs float rounding.
            Assert.True(MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)) <= a + 1e-7f);
            // The offset may pass near zero at some instants, so one sample above a tenth of the
            // amplitude is enough to prove movement.
            moved |= offset.Length() > 0.1f * a;
        }
        Assert.True(moved, "the picture never moved");
        // Compared without tolerance: at the end of the duration the amplitude is exactly zero, so
        // no faint shift lingers.
        Assert.Equal(0f, shake.Amplitude(2f + CameraShake.Duration));
        Assert.Equal(Vector2.Zero, shake.Offset(2f + CameraShake.Duration + 1f));
    }

    [Fact]
    public void A_weaker_kick_leaves_a_stronger_one_running_and_a_stronger_one_starts_over()
    {
        var shake = new CameraShake();
        shake.Kick(1f, now: 0f);
        float before = shake.Amplitude(0.05f);

        // At 0.05 s the first kick still has more than 0.2 left, so this one must change nothing.
        shake.Kick(0.2f, now: 0.05f);
        Assert.Equal(before, shake.Amplitude(0.05f));

        // A new kick is weighed against what is left of the running one, not its starting
        // strength. By 0.15 s the first has decayed below 1, so an equal kick of 1 starts over at
        // the full shift.
        shake.Kick(1f, now: 0.15f);
        Assert.Equal(CameraShake.MaxShift, shake.Amplitude(0.15f), 6);
        shake.Stop();
        Assert.Equal(0f, shake.Amplitude(0.15f));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_shift_moves_the_picture_as_many_pixels_across_as_up_and_leaves_depth_alone(int width, int height)
    {
        var projection = Camera.PerspectiveProjection(60f, width / (float)height, 0.3f, 1000f);
        const float offset = 0.02f;
        var shifted = CameraShake.Shift(projection, new Vector2(offset, offset));

        foreach (var eye in new[] { new Vector3(0, 0, -5), new Vector3(3, -2, -40), new Vector3(-1, 4, -700) })
        {
            var a = Vector4.Transform(new Vector4(eye, 1), projection);
            var b = Vector4.Transform(new Vector4(eye, 1), shifted);
            // Depth and W must match exactly, since a shake that touched them would alter depth
            // testing. The pixel sums below also divide both points by a.W, which relies on this.
            Assert.Equal(a.Z, b.Z);
            Assert.Equal(a.W, b.W);
            // Normalised coordinates span 2 across the screen, hence the half size. At 540 by 960
            // an offset of 0.02 gives 0.02 * 960 / 2 = 9.6 pixels up, and the same 9.6 across
            // needs a horizontal shift of about 0.0356, so the offset is scaled by height on both
            // axes.
            float across = (b.X - a.X) / a.W * width / 2f, up = (b.Y - a.Y) / a.W * height / 2f;
            Assert.Equal(offset * height / 2f, up, 3);
            Assert.Equal(up, across, 3);
        }
    }

    [Fact]
    public void Drawing_sees_a_vibration_as_a_decaying_shake_while_the_camera_itself_never_moves()
    {
        var recorder = new ShiftRecorder();
        using var engine = new Engine { Renderer = recorder };
        engine.SetScreenSize(540, 960);
        var main = new SceneObject("main").AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 4, -10);
        main.Transform.EulerAngles = new Vector3(20, 0, 0);
        var mirror = new SceneObject("mirror").AddComponent<Camera>();
        // Disabled so that the engine does not draw it by itself. It is drawn only through the
        // hook, which keeps it to one record per step.
        mirror.Enabled = false;
        mirror.TargetTexture = new RenderTexture(256, 256, 16, "mirror");
        var water = new SceneObject("water");
        // The main camera is 15 units behind and 4 above this object, which puts it about 15
        // degrees below the horizon and near the middle of a view pitched 20 degrees down.
        water.Transform.Position = new Vector3(0, 0, 5);
        water.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box();
        water.AddComponent<MeshRenderer>().SharedMaterial = new Material("Lit");
        water.AddComponent<MirrorHook>().mirror = mirror;
        // The baselines are read before the first step, while nothing shakes.
        var still = Ndc(main.ProjectionMatrix);
        var view = main.WorldToCameraMatrix;
        var projection = main.ProjectionMatrix;

        const float dt = 1f / 60f;
        engine.Step(dt);
        engine.Vibration.Vibrate(5);
        var early = new List<float>();
        var late = new List<float>();
        for (float t = 0f; t < 0.5f; t += dt)
        {
            recorder.drawn.Clear();
            engine.Step(dt);
            var drawnMain = Assert.Single(recorder.drawn, d => d.Camera == "main").Ndc;
            var drawnMirror = Assert.Single(recorder.drawn, d => d.Camera == "mirror").Ndc;
            // The mirror moves with its camera, or the water would sample it out of line.
            Assert.Equal(drawnMain.X, drawnMirror.X, 5);
            Assert.Equal(drawnMain.Y, drawnMirror.Y, 5);
            float moved = (drawnMain - still).Length();
            // Frames are split at half the duration and compared by their largest movement,
            // because a single early frame may happen to pass close to the still position. Frames
            // starting at or after the duration must match the baseline exactly.
            if (t < CameraShake.Duration / 2) early.Add(moved);
            else if (t < CameraShake.Duration) late.Add(moved);
            else Assert.Equal(0f, moved);
            Assert.Equal(view, main.WorldToCameraMatrix);
            Assert.Equal(projection, main.ProjectionMatrix);
        }

        // One Vibrate call counts once, however many frames its shake lasts.
        Assert.Equal(1, ((DesktopVibration)engine.Vibration).Count);
        Assert.True(early.Max() > 0.005f, $"the early frames moved at most {early.Max()}");
        Assert.True(late.Max() < early.Max(), "the shake did not die down");
    }
}
