/*
 * Checks the two kinds of singleton: one that lives as a component in the scene, and a plain
 * object made through a non-public constructor. The scene kind is looked up through the engine
 * current on the calling thread, so which engine was created or made current last decides what
 * Instance returns. Small nested classes stand in as singletons and count their own
 * initialisation, which shows when an instance was set up twice. The tests follow a singleton from
 * creation through duplicates and quitting to disposal.
 */
using CupRacer.Core;
using CupRacer.Engine;

namespace CupRacer.Tests.Core;

using Engine = CupRacer.Engine.Engine;

public class SceneSingletonTests
{
    sealed class Probe : SceneSingleton<Probe>
    {
        public int inits;

        public override void OnSingletonInit() => inits++;
    }

    sealed class Bystander : Behaviour;

    sealed class Plain : Singleton<Plain>
    {
        public int inits;

        /// <summary>
        /// Private on purpose: SingletonCreator wants a non-public parameterless constructor and
        /// refuses a class such as PublicOnly.
        /// </summary>
        Plain() { }

        public override void OnSingletonInit() => inits++;
    }

    sealed class PublicOnly : Singleton<PublicOnly>
    {
        public PublicOnly() { }
    }

    [Fact]
    public void First_Instance_creates_a_hidden_persistent_object_named_after_the_class_and_later_calls_return_it()
    {
        using var engine = new Engine();
        var first = Probe.Instance;

        Assert.NotNull(first);
        var so = Assert.Single(engine.Scene.Roots);
        Assert.Same(so, first.SceneObject);
        Assert.Equal("Probe", so.Name);
        Assert.Equal((HideFlags)52, so.HideFlags);
        Assert.True(so.IsPersistent);
        Assert.Equal(1, first.inits);

        engine.Step(0.02f);
        Assert.Same(first, Probe.Instance);
        Assert.Single(engine.Scene.Roots);
        Assert.Equal(1, first.inits);
    }

    [Fact]
    public void A_duplicate_takes_its_own_object_down_at_the_end_of_the_frame_and_the_survivor_is_found_again()
    {
        using var engine = new Engine();
        var placed = new SceneObject("services").AddComponent<Probe>();
        var dupObject = new SceneObject("copy");
        // Shares the duplicate's object, so its death shows that the whole object goes and not
        // just the extra component.
        var bystander = dupObject.AddComponent<Bystander>();
        var duplicate = dupObject.AddComponent<Probe>();

        Assert.True(duplicate.IsAlive()); // not before the end of the frame
        engine.Step(0.02f);
        Assert.False(duplicate.IsAlive());
        Assert.False(bystander.IsAlive());

        // The duplicate's destruction cleared the slot: the next call searches and finds the placed one.
        Assert.Same(placed, Probe.Instance);
        // Being found again after the slot was cleared must not initialise the survivor a second
        // time.
        Assert.Equal(1, placed.inits);
        Assert.Equal(["services"], engine.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void After_the_quit_notice_Instance_is_none_and_nothing_is_created()
    {
        using var engine = new Engine();
        // Made before quitting, so the test covers both halves: the existing instance dies, and
        // asking again does not build a new one.
        var before = Probe.Instance;
        Assert.False(Probe.IsApplicationQuit);

        engine.Quit();

        Assert.True(Probe.IsApplicationQuit);
        Assert.False(before.IsAlive());
        Assert.Null(Probe.Instance);
        Assert.Empty(engine.Scene.Roots);
    }

    [Fact]
    public void Each_engine_has_its_own_registered_instance_and_quit_flag()
    {
        using var a = new Engine();
        var inA = Probe.Instance;
        using var b = new Engine(); // now current on this thread
        var inB = Probe.Instance;
        Assert.NotSame(inA, inB);
        Assert.Same(inB!.Engine, b);

        // b is still current here, so Instance answers for the engine that quit. Switching back to
        // a must bring back its own instance and a quit flag that was never set.
        b.Quit();
        Assert.Null(Probe.Instance);
        a.MakeCurrent();
        Assert.False(Probe.IsApplicationQuit);
        Assert.Same(inA, Probe.Instance);
    }

    [Fact]
    public void Without_a_running_engine_there_is_no_instance()
    {
        using var engine = new Engine();
        // Starts out as a live instance, so the null at the end can come just from the lookup on
        // the other thread.
        Probe? seen = Probe.Instance;
        var thread = new Thread(() => seen = Probe.Instance); // no engine runs on that thread
        thread.Start();
        thread.Join();
        Assert.Null(seen);
    }

    [Fact]
    public void A_plain_singleton_is_made_once_through_its_hidden_constructor_until_disposed()
    {
        using var engine = new Engine();
        var first = Plain.Instance;
        Assert.Same(first, Plain.Instance);
        Assert.Equal(1, first.inits);

        first.Dispose();
        Assert.NotSame(first, Plain.Instance);
    }

    [Fact]
    public void A_class_without_a_non_public_parameterless_constructor_is_refused_by_name()
    {
        // Needs no engine, as the check concerns the class alone. FullName joins a nested type
        // with a plus sign, so the message ends in "SceneSingletonTests+PublicOnly".
        var e = Assert.ThrowsAny<Exception>(SingletonCreator.CreateSingleton<PublicOnly>);
        Assert.Equal("Non-Public Constructor() not found! in " + typeof(PublicOnly).FullName, e.Message);
    }
}
