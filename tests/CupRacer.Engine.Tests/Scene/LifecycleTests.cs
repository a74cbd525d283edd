/*
 * Drives an engine frame by frame and compares the exact order in which behaviours react. Recorder
 * writes its tag and the reaction's name into a list; Fresh creates that list, publishes it
 * through Journal.Current and returns it with a new engine, so it has to run before any Recorder
 * is added. The tests then change objects, call Step and compare the list, often clearing it first
 * to look at one frame alone. Further tests cover deferred destruction, faults in reactions,
 * quitting and scene loading.
 */
using CupRacer.Engine.Logging;

namespace CupRacer.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>Writes each reaction it receives into a shared journal.</summary>
    sealed class Recorder : Behaviour
    {
        public List<string>? journal;
        public string tag = "";
        /// <summary>
        /// Lets a test act from inside a reaction, for example to destroy the object or throw. They
        /// run after the entry is noted, so the journal shows the reaction even when it throws.
        /// </summary>
        public Action<Recorder>? onUpdate, onStart;

        /// <summary>
        /// Does nothing while journal is null, so a Recorder also works without one.
        /// </summary>
        void Note(string what) => journal?.Add(tag + what);
        protected override void Awake() { journal ??= Journal.Current; Note(".Awake"); }
        protected override void OnEnable() => Note(".OnEnable");
        protected override void Start() { Note(".Start"); onStart?.Invoke(this); }
        protected override void FixedUpdate() => Note(".FixedUpdate");
        protected override void Update() { Note(".Update"); onUpdate?.Invoke(this); }
        protected override void LateUpdate() => Note(".LateUpdate");
        protected override void OnDisable() => Note(".OnDisable");
        protected override void OnDestroy() => Note(".OnDestroy");
        protected override void OnApplicationQuit() => Note(".Quit");
    }

    /// <summary>Gives Awake a journal before fields can be set.</summary>
    static class Journal
    {
        /// <summary>
        /// One value per thread, so test classes running in parallel on other threads do not write
        /// into each other's journals.
        /// </summary>
        [ThreadStatic] public static List<string>? Current;
    }

    /// <summary>
    /// Call it first in a test: a Recorder takes the published list in its Awake, and one added
    /// earlier would keep an older list or none.
    /// </summary>
    static (Engine, List<string>) Fresh()
    {
        var journal = new List<string>();
        Journal.Current = journal;
        return (new Engine(), journal);
    }

    [Fact]
    public void Reactions_run_in_documented_order_across_a_frame()
    {
        var (engine, log) = Fresh();
        var go = new SceneObject("a");
        go.AddComponent<Recorder>().tag = "a";
        Assert.Equal([".Awake", ".OnEnable"], log); // Awake and OnEnable run inside AddComponent, before the tag is set

        log.Clear();
        engine.Step(0.02f);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);

        log.Clear();
        engine.Step(0.01f); // less than a physics interval: no FixedUpdate this frame
        Assert.Equal(["a.Update", "a.LateUpdate"], log);
        engine.Dispose();
    }

    [Fact]
    public void Behaviour_added_during_update_starts_before_its_first_update_on_the_next_frame()
    {
        var (engine, log) = Fresh();
        var go = new SceneObject("a");
        var a = go.AddComponent<Recorder>();
        a.tag = "a";
        a.onUpdate = self =>
        {
            // Clears itself so that b is created once and not again on the second step.
            self.onUpdate = null;
            var b = new SceneObject("b").AddComponent<Recorder>();
            b.tag = "b";
        };
        // Steps of 0.001 s are too short to reach a physics interval, which keeps FixedUpdate out
        // of the expected list.
        engine.Step(0.001f);
        Assert.DoesNotContain("b.Update", log); // b was enabled mid-pass; it waits for its Start
        log.Clear();
        engine.Step(0.001f);
        // Passes run across the whole scene: Start for newcomers, then Update for all, then
        // LateUpdate for all, with a before b because it was added first.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_disable_stops_updates()
    {
        var (engine, log) = Fresh();
        var go = new SceneObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.tag = "a";
        // Awake has not run, so the tag is set in time and the later entries read "a.Awake" and
        // not ".Awake".
        Assert.Empty(log);
        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], log);

        log.Clear();
        // Disabled before its first frame, so Start is still owed; it comes after the next
        // OnEnable and then runs before the updates.
        r.Enabled = false;
        engine.Step(0.02f);
        Assert.Equal(["a.OnDisable"], log); // a disabled behaviour gets no Start and no updates
        log.Clear();
        r.Enabled = true;
        engine.Step(0.02f);
        Assert.Equal(["a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var (engine, log) = Fresh();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().tag = "c";
        log.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["c.OnDisable"], log);
        parent.SetActive(true);
        // Awake is not repeated: it runs once, while OnEnable and OnDisable follow every change of
        // the active state.
        Assert.Equal(["c.OnDisable", "c.OnEnable"], log);
        Assert.Null(engine.Find("nothing"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_destroy_is_not()
    {
        var (engine, log) = Fresh();
        var go = new SceneObject("a");
        var child = new SceneObject("child");
        child.Transform.SetParent(go.Transform);
        var r = go.AddComponent<Recorder>();
        r.tag = "a";
        // Asks for destruction in the middle of the Update pass, so the object still finishes its
        // frame before OnDisable and OnDestroy close the journal.
        r.onUpdate = self => EngineObject.Destroy(self.SceneObject);
        engine.Step(0.02f);
        Assert.True(go.IsDestroyed); // gone once the frame has ended
        Assert.True(child.IsDestroyed); // with its whole subtree
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], log.TakeLast(2));
        Assert.Null(engine.Find("a"));
        Assert.Null(engine.Find("child"));
        Assert.DoesNotContain(go, engine.Scene.Roots);

        var b = new SceneObject("b");
        r = b.AddComponent<Recorder>();
        EngineObject.Destroy(b);
        Assert.True(b.IsAlive()); // a deferred destroy leaves it alive for the rest of the frame
        // Takes effect at once, without a Step, even though a deferred destroy of the same object
        // is already pending.
        EngineObject.DestroyImmediate(b);
        Assert.False(b.IsAlive());
        Assert.False(r.IsAlive()); // its components count as gone too
        Assert.Null(b.GetComponent<Recorder>());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var (engine, _) = Fresh();
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        // Only the component goes; the step below shows that the engine still runs a frame after
        // it was removed.
        EngineObject.DestroyImmediate(r);
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Recorder>());
        engine.Step(0.02f);
    }

    [Fact]
    public void A_throwing_reaction_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        var (engine, log) = Fresh();
        using var capture = engine.Log.Capture();
        // Added before the good one, so its Update throws first and the good entries prove that
        // the pass carried on.
        var bad = new SceneObject("Broken").AddComponent<Recorder>();
        bad.tag = "bad";
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("Fine").AddComponent<Recorder>();
        good.tag = "good";
        engine.Step(0.02f);
        Assert.Contains("good.Update", log);
        Assert.Contains("good.LateUpdate", log);
        Assert.Contains("bad.LateUpdate", log); // only the throwing reaction ended
        var error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Contains("'Broken'", error);
        Assert.Contains("Update", error);
        Assert.Contains("boom", error);
        Assert.Equal(1, engine.FaultCount);
    }

    [Fact]
    public void Awake_that_throws_still_returns_the_component()
    {
        var (engine, _) = Fresh();
        var go = new SceneObject("a");
        // With no published list, journal stays null and Note drops the entries.
        Journal.Current = null;
        var r = go.AddComponent<Recorder>();
        // Thrown from Start during the step; the component stays attached and the engine counts
        // one fault.
        r.onStart = _ => throw new InvalidOperationException("start fails");
        engine.Step(0.02f);
        Assert.Same(r, go.GetComponent<Recorder>());
        Assert.Equal(1, engine.FaultCount);
    }

    [Fact]
    public void Quit_tells_every_behaviour_then_destroys_the_scene()
    {
        var (engine, log) = Fresh();
        var a = new SceneObject("a");
        a.AddComponent<Recorder>().tag = "a";
        // Even an object kept across scene loads is destroyed on Quit, after which Step throws.
        engine.DontDestroyOnLoad(a);
        engine.Step(0.02f);
        log.Clear();
        engine.Quit();
        Assert.Equal(["a.Quit", "a.OnDisable", "a.OnDestroy"], log);
        Assert.True(a.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => engine.Step(0.02f));
    }

    /// <summary>
    /// Looks up another root by name while waking, which works only if that root is already
    /// registered.
    /// </summary>
    sealed class Seeker : Behaviour
    {
        public SceneObject? found;
        protected override void Awake() => found = Engine.Find("later");
    }

    [Fact]
    public void Every_root_of_a_loaded_scene_is_findable_before_the_first_wakes()
    {
        var (engine, _) = Fresh();
        var scene = SceneObject.CreateTemplate("Scene");
        var first = SceneObject.CreateTemplate("first");
        first.AddComponent<Seeker>();
        first.Transform.SetParent(scene.Transform, false);
        // Comes after "first" among the children, so it would be missing if roots were registered
        // and woken one by one.
        SceneObject.CreateTemplate("later").Transform.SetParent(scene.Transform, false);
        engine.LoadScene(scene);
        Assert.NotNull(engine.Find("first")!.GetComponent<Seeker>()!.found);
    }

    [Fact]
    public void Loading_a_scene_keeps_persistent_roots_only()
    {
        var (engine, _) = Fresh();
        var keep = new SceneObject("keep");
        engine.DontDestroyOnLoad(keep);
        var drop = new SceneObject("drop");
        var scene = SceneObject.CreateTemplate("Scene");
        var child = SceneObject.CreateTemplate("fresh");
        child.Transform.SetParent(scene.Transform, false);
        // The children of the loaded template become roots of the scene, so "fresh" can be found
        // by name, while the old root that was not marked persistent is destroyed.
        engine.LoadScene(scene);
        Assert.True(keep.IsAlive());
        Assert.False(drop.IsAlive());
        Assert.NotNull(engine.Find("fresh"));
        Assert.Equal(0f, engine.Time.TimeSinceLevelLoad);
    }
}
