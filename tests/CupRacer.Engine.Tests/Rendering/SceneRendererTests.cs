/*
 * Checks how an engine frame walks its cameras: which objects are drawn, when pre-render hooks and
 * image passes run, and how nested renders, exceptions and render textures behave. Each test makes
 * an Engine first, because AddCamera and AddBox name no engine, yet their objects turn up in the
 * one just made. The frame tests then call Step and read what the recorders noted: HookRecorder
 * and ImagePassRecorder sit on scene objects, while RecordingRenderer stands in for the backend
 * and writes its work down as text. The allocation test uses the two quiet components instead,
 * which only count.
 */
using System.Numerics;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Rendering;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters because
/// Camera.Current is static and new scene objects attach to an engine that no argument names.
/// </summary>
[Collection(RunsAlone.Name)]
public class SceneRendererTests
{
    /// <summary>Notes each camera it is drawn for; can render another camera from inside the hook.</summary>
    sealed class HookRecorder : Behaviour, ICameraPreRender
    {
        public List<string> seen = new();
        public Camera? renderFromHook;
        public bool throws;

        public void OnCameraPreRender(Camera camera)
        {
            // Exceptions from a hook are caught and logged by the engine, so a failure here does
            // not reach the test directly. It comes before the Add, so a wrong Camera.Current
            // shows up as a name missing from seen.
            Assert.Same(camera, Camera.Current);
            seen.Add(camera.SceneObject.Name);
            if (throws) throw new InvalidOperationException("hook broke");
            // Nothing here guards against re-entry: if that camera sees this object too, the hook
            // is called again from inside itself until SceneRenderer.MaxNestedRenders ends it.
            renderFromHook?.Render();
        }
    }

    sealed class ImagePassRecorder : Behaviour, IImagePass
    {
        public List<(RenderTexture Source, RenderTexture Destination)> calls = new();
        public bool throws;

        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
        {
            // Noted before the throw, so a failing pass still leaves its textures to compare; only
            // the Blit is skipped.
            calls.Add((source, destination));
            if (throws) throw new InvalidOperationException("pass broke");
            camera.Engine.Blit(source, destination);
        }
    }

    /// <summary>A backend that only writes down what it was asked to draw.</summary>
    sealed class RecordingRenderer : SceneRenderer
    {
        public readonly List<string> draws = new();
        protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible)
        {
            // The names become text during the call, so an entry keeps what was visible then,
            // whatever later happens to the list.
            var names = new List<string>();
            for (int i = 0; i < visible.Count; i++) names.Add(visible[i].SceneObject.Name);
            draws.Add($"{camera.SceneObject.Name}->{target?.Name ?? "screen"}:{string.Join(",", names)}");
        }
        public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass) => draws.Add($"blit {source?.Name}->{destination.Name}");
        protected override void Present(Camera camera, RenderTexture image) => draws.Add($"present {camera.SceneObject.Name}");
    }

    /// <summary>
    /// With no rotation a camera looks along +Z: from z = -10 it sees a box at the origin but not
    /// one at z = -20.
    /// </summary>
    static Camera AddCamera(string name, float depth, Vector3 position, Vector3 euler = default)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        var cam = so.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    static SceneObject AddBox(string name, Vector3 position, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box();
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material("Lit");
        return so;
    }

    [Fact]
    public void Hooks_run_per_camera_in_depth_order_for_drawn_objects_only()
    {
        using var engine = new Engine { Renderer = new HeadlessRenderer { ActsAsDrawing = true } };
        // The camera that renders last is made first, so the expected order can come only from
        // Depth, not from creation.
        AddCamera("late", 5, new Vector3(0, 0, -10));
        AddCamera("early", -1, new Vector3(0, 0, -10));
        AddCamera("off", 0, new Vector3(0, 0, -10)).Enabled = false;
        var seen = AddBox("seen", Vector3.Zero).AddComponent<HookRecorder>();
        var behind = AddBox("behind", new Vector3(0, 0, -20)).AddComponent<HookRecorder>();
        var otherLayer = AddBox("layer", Vector3.Zero, layer: 4).AddComponent<HookRecorder>();
        var hidden = AddBox("hidden", Vector3.Zero);
        var hiddenHook = hidden.AddComponent<HookRecorder>();
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;
        // Clears bit 4 and keeps the others, so boxes on layer 0 pass and the one on layer 4 does
        // not.
        foreach (var c in engine.AllCameras) c.CullingMask = ~(1 << 4);

        engine.Step(0.016f);

        Assert.Equal(["early", "late"], seen.seen);
        Assert.Empty(behind.seen);
        Assert.Empty(otherLayer.seen);
        Assert.Empty(hiddenHook.seen);
        Assert.Null(Camera.Current);
        Assert.True(seen.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(behind.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Theory]
    [InlineData(0f, "around the eye,big far,far,near")]
    // A unit box is 2 × 0.87 × (300 / 2) / 10 ≈ 26 pixels across at 10 units, 6.5 at 40 and, 8 times larger, 52 there.
    [InlineData(10f, "around the eye,big far,near")]
    [InlineData(30f, "around the eye,big far")]
    public void A_camera_can_leave_out_what_would_be_too_few_pixels_across(float smallest, string drawn)
    {
        using var engine = new Engine();
        var renderer = new RecordingRenderer();
        engine.Renderer = renderer;
        engine.SetScreenSize(300, 300);
        var cam = AddCamera("cam", 0, new Vector3(0, 0, -10));
        // Half of 90 degrees has a tangent of 1, so at 10 units half the screen height, 150
        // pixels, spans 10 units: 15 pixels per unit, and 3.75 at 40 units. A limit of 10
        // therefore drops only far (6.5 pixels), and one of 30 drops near (26) as well but keeps
        // big far (52).
        cam.FieldOfView = 90f;
        cam.CullSmallerThanPixels = smallest;
        AddBox("near", Vector3.Zero);
        AddBox("far", new Vector3(0, 0, 30));
        AddBox("big far", new Vector3(0, 0, 30)).Transform.LocalScale = new Vector3(8f);
        // Its sphere holds the eye: however small it is, it fills the view.
        AddBox("around the eye", new Vector3(0, 0, -9.7f));

        engine.Step(0.016f);

        // Single also proves that the one camera was drawn once. The names are sorted because only
        // the set of surviving boxes matters here.
        var seen = renderer.draws.Single().Split(':')[1].Split(',').Order(StringComparer.Ordinal);
        Assert.Equal(drawn, string.Join(",", seen));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plain_headless_engine_has_no_render_phase_one_acting_as_drawing_walks_it(bool actsAsDrawing)
    {
        // ActsAsDrawing decides whether a headless engine walks its cameras at all: without it the
        // hook, the image pass and the IsVisible update are all skipped.
        using var engine = new Engine { Renderer = new HeadlessRenderer { ActsAsDrawing = actsAsDrawing } };
        var cam = AddCamera("main", 0, new Vector3(0, 0, -10));
        var pass = cam.SceneObject.AddComponent<ImagePassRecorder>();
        var hook = AddBox("seen", Vector3.Zero).AddComponent<HookRecorder>();

        engine.Step(0.016f);

        Assert.Equal(actsAsDrawing, engine.DrawsPixels);
        Assert.Equal(actsAsDrawing ? 1 : 0, hook.seen.Count);
        Assert.Equal(actsAsDrawing ? 1 : 0, pass.calls.Count);
        Assert.Equal(actsAsDrawing, hook.GetComponent<MeshRenderer>()!.IsVisible);
        // A backend that draws says so without being asked.
        engine.Renderer = new RecordingRenderer();
        Assert.True(engine.DrawsPixels);
    }

    [Fact]
    public void A_hook_can_render_a_disabled_camera_and_the_nested_render_runs_hooks_too()
    {
        using var engine = new Engine();
        var renderer = new RecordingRenderer();
        engine.Renderer = renderer;
        AddCamera("main", 0, new Vector3(0, 0, -10));
        var reflection = AddCamera("reflection", 0, new Vector3(0, 0, -10));
        // Disabled, so Step does not render it by itself and its renders come only from the hook.
        reflection.Enabled = false;
        reflection.TargetTexture = new RenderTexture(64, 64, 16, "refl");
        var water = AddBox("water", Vector3.Zero).AddComponent<HookRecorder>();
        water.renderFromHook = reflection;
        var other = AddBox("other", new Vector3(1, 0, 0)).AddComponent<HookRecorder>();

        // Water was made first, so at each level its hook runs before other's and goes one level
        // deeper. With the four levels that the last assertion shows, water notes main and then
        // reflection three times, while other notes them from the innermost level outwards and
        // hears main last.
        engine.Step(0.016f);

        // The hook renders the reflection, whose own hooks render it again, until the nesting cap.
        Assert.Equal(SceneRenderer.MaxNestedRenders, water.seen.Count);
        Assert.Equal("main", water.seen[0]);
        Assert.All(water.seen.Skip(1), n => Assert.Equal("reflection", n));
        // The outer pass kept its own list through the nested renders.
        Assert.Equal("main->screen:water,other", renderer.draws[^1]);
        Assert.Contains("reflection->refl:water,other", renderer.draws);
        // Hooks run in order, so the other object hears the nested reflection renders before the main one.
        Assert.Equal(["reflection", "reflection", "reflection", "main"], other.seen);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var engine = new Engine();
        using var log = engine.Log.Capture();
        var renderer = new RecordingRenderer();
        engine.Renderer = renderer;
        AddCamera("main", 0, new Vector3(0, 0, -10));
        // Made before fine, so its hook throws first and fine's call proves that the walk went on.
        // The broken box is still drawn.
        AddBox("broken", Vector3.Zero).AddComponent<HookRecorder>().throws = true;
        var fine = AddBox("fine", new Vector3(1, 0, 0)).AddComponent<HookRecorder>();

        engine.Step(0.016f);

        Assert.Equal(["main"], fine.seen);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("OnCameraPreRender") && m.Contains("hook broke"));
        Assert.Equal(["main->screen:broken,fine"], renderer.draws);
    }

    [Fact]
    public void Image_passes_chain_from_the_scene_image_to_the_target()
    {
        using var engine = new Engine();
        using var log = engine.Log.Capture();
        var renderer = new RecordingRenderer();
        engine.Renderer = renderer;
        var cam = AddCamera("main", 0, new Vector3(0, 0, -10));
        var target = new RenderTexture(320, 200, 24, "target");
        cam.TargetTexture = target;
        var first = cam.SceneObject.AddComponent<ImagePassRecorder>();
        first.throws = true;
        var second = cam.SceneObject.AddComponent<ImagePassRecorder>();
        var off = cam.SceneObject.AddComponent<ImagePassRecorder>();
        // This is the last pass on the camera, so it would be handed the target if disabled passes
        // counted; second gets it instead.
        off.Enabled = false;

        engine.Step(0.016f);

        // The scene is drawn into a temporary buffer, s1; first reads s1 and is given d1, then
        // second reads d1 and is given the target. The exception in first does not break these
        // links.
        var (s1, d1) = Assert.Single(first.calls);
        var (s2, d2) = Assert.Single(second.calls);
        Assert.Empty(off.calls);
        Assert.Same(d1, s2);
        Assert.Same(target, d2);
        Assert.Equal((320, 200), (s1.Width, s1.Height));
        Assert.Equal((320, 200), (d1.Width, d1.Height));
        Assert.StartsWith("main->TempBuffer", renderer.draws[0]);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("pass broke"));
    }

    [Fact]
    public void Image_passes_of_a_screen_camera_end_on_the_screen_and_reuse_their_textures()
    {
        using var engine = new Engine();
        engine.SetScreenSize(100, 50);
        var renderer = new RecordingRenderer();
        engine.Renderer = renderer;
        var cam = AddCamera("main", 0, new Vector3(0, 0, -10));
        var pass = cam.SceneObject.AddComponent<ImagePassRecorder>();

        // Two frames, so the textures of one can be compared with those of the other. Without a
        // TargetTexture the last pass still writes to a texture of the screen's size, which
        // Present then shows.
        engine.Step(0.016f);
        engine.Step(0.016f);

        Assert.Equal("present main", renderer.draws[^1]);
        Assert.Equal(2, pass.calls.Count);
        Assert.Equal((100, 50), (pass.calls[0].Destination.Width, pass.calls[0].Destination.Height));
        Assert.Same(pass.calls[0].Source, pass.calls[1].Source);
        Assert.Same(pass.calls[0].Destination, pass.calls[1].Destination);
    }

    [Fact]
    public void Destroying_a_render_texture_marks_it_gone()
    {
        using var engine = new Engine();
        var rt = new RenderTexture(16, 16, 16, "__WaterReflection1");
        rt.Create();
        EngineObject.DestroyImmediate(rt);
        Assert.False(rt.IsAlive());
        Assert.False(rt.IsCreated);
    }

    [Fact]
    public void Global_keywords_switch_on_and_off()
    {
        using var engine = new Engine();
        var m = new Material("Water");
        engine.EnableGlobalKeyword("RT_REFLECTION_ON");
        Assert.True(engine.IsGlobalKeywordEnabled("RT_REFLECTION_ON"));
        Assert.True(engine.IsKeywordEnabled(m, "RT_REFLECTION_ON"));
        // Enabling a keyword that is already on must leave the version alone, so comparing
        // versions reveals real changes only. The material never sets the keyword itself; the
        // global switch is enough.
        int version = engine.GlobalKeywordsVersion;
        engine.EnableGlobalKeyword("RT_REFLECTION_ON");
        Assert.Equal(version, engine.GlobalKeywordsVersion);
        engine.DisableGlobalKeyword("RT_REFLECTION_ON");
        Assert.False(engine.IsKeywordEnabled(m, "RT_REFLECTION_ON"));
    }

    [Fact]
    public void The_headless_walk_allocates_nothing_per_frame()
    {
        using var engine = new Engine { Renderer = new HeadlessRenderer { ActsAsDrawing = true } };
        var pass = AddCamera("main", 0, new Vector3(0, 0, -10)).SceneObject.AddComponent<QuietImagePass>();
        var reflection = AddCamera("reflection", 1, new Vector3(0, 0, -10));
        reflection.Enabled = false;
        reflection.TargetTexture = new RenderTexture(64, 64, 16);
        for (int i = 0; i < 20; i++) AddBox("box" + i, new Vector3(i - 10, 0, i));
        var hook = AddBox("water", Vector3.Zero).AddComponent<QuietReflectionHook>();
        hook.reflection = reflection;
        // Warm-up frames, so that whatever is allocated once on first use is left out of the
        // measurement.
        for (int i = 0; i < 5; i++) engine.Step(0.016f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) engine.Step(0.016f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the measured frames did their work: the hook is called for main and again for
        // the nested reflection, 110 times in 55 frames, and the pass on main 55 times.
        Assert.True(hook.calls > 50);
        Assert.True(pass.calls > 50);
    }

    sealed class QuietImagePass : Behaviour, IImagePass
    {
        /// <summary>
        /// A bare counter, because a growing list would allocate during the measured frames.
        /// </summary>
        public int calls;

        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
        {
            calls++;
            camera.Engine.Blit(source, destination);
        }
    }

    sealed class QuietReflectionHook : Behaviour, ICameraPreRender
    {
        public Camera? reflection;
        public int calls;
        /// <summary>
        /// True while the nested render runs, so the inner call returns at once and nesting stops
        /// after one level instead of reaching the renderer's cap.
        /// </summary>
        bool inside;

        public void OnCameraPreRender(Camera camera)
        {
            calls++;
            if (inside) return;
            inside = true;
            reflection?.Render();
            inside = false;
        }
    }
}
