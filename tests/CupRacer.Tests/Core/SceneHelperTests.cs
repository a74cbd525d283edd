/*
 * Checks two scene helpers: the delayed callback of a behaviour, and the search for a descendant
 * by name or path. The tests create an engine before any scene object, because the objects are
 * made without naming an engine and join the current one. Game time moves just through Step, so a
 * test decides exactly how much of a delay has passed. The search test builds a fixed tree with
 * Child and turns what it finds back into a path with PathFrom, since names repeat in that tree.
 */
using CupRacer.Core;
using CupRacer.Engine;

namespace CupRacer.Tests.Core;

using Engine = CupRacer.Engine.Engine;

public class SceneHelperTests
{
    sealed class Host : Behaviour;

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_delay_of_zero_or_less_calls_back_on_the_next_frame_never_inside_the_call(float seconds)
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        int calls = 0;
        host.Delay(seconds, () => calls++);
        // Read before any step, so a callback run inside Delay itself would fail here. The second
        // step below shows that it does not repeat.
        Assert.Equal(0, calls);
        engine.Step(0.016f);
        Assert.Equal(1, calls);
        engine.Step(0.016f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_one_second_delay_fires_when_one_second_of_game_time_has_passed()
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        float firedAt = -1f;
        host.Delay(1f, () => firedAt = engine.Time.FrameTime);
        // Three steps reach 0.75 s, short of the delay, and the fourth lands on 1 s. A quarter is
        // exact in binary, so the sum carries no rounding error.
        for (int i = 0; i < 3; i++) engine.Step(0.25f);
        Assert.Equal(-1f, firedAt);
        engine.Step(0.25f);
        Assert.Equal(1f, firedAt, 1e-5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_deactivating_the_owner_first_cancels_the_callback(bool destroy)
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        int calls = 0;
        host.Delay(1f, () => calls++);
        engine.Step(0.25f);
        if (destroy) EngineObject.Destroy(host.SceneObject);
        else host.SceneObject.SetActive(false);
        engine.Step(0.25f);
        // Waking the object again tells a cancelled delay from a paused one: the steps add up to
        // 1.5 s, so a delay that merely waited would still fire. In the destroy case this call
        // reaches an object already destroyed and must not throw.
        host.SceneObject.SetActive(true);
        for (int i = 0; i < 4; i++) engine.Step(0.25f);
        Assert.Equal(0, calls);
    }

    // root
    //   a            child 0
    //     x
    //     dup
    //       deep
    //       z
    //   b            child 1 (inactive)
    //     x
    //     y
    //     z
    //   dup          child 2
    [Theory]
    [InlineData("dup", "dup")]             // a direct child beats a grandchild under an earlier child
    [InlineData("x", "a/x")]               // the earlier child's subtree first
    [InlineData("z", "a/dup/z")]           // depth-first: deeper under child 0 beats shallower under child 1
    [InlineData("y", "b/y")]               // inactive children count
    [InlineData("deep", "a/dup/deep")]
    [InlineData("dup/deep", "a/dup/deep")] // a path is tried from each level
    [InlineData("b/y", "b/y")]
    [InlineData("root", null)]             // never the root itself
    [InlineData("missing", null)]
    public void GetChildByName_searches_direct_children_first_then_each_subtree_in_order(string name, string? expected)
    {
        using var engine = new Engine();
        var root = new SceneObject("root").Transform;
        var a = Child(root, "a");
        Child(a, "x");
        var aDup = Child(a, "dup");
        Child(aDup, "deep");
        Child(aDup, "z");
        var b = Child(root, "b");
        Child(b, "x");
        Child(b, "y");
        Child(b, "z");
        // Added after a/dup, so a plain depth-first walk would meet the grandchild first and fail
        // the "dup" case.
        Child(root, "dup");
        b.SceneObject.SetActive(false);

        var found = root.GetChildByName(name);

        Assert.Equal(expected, found == null ? null : PathFrom(root, found));
    }

    static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// Stops at the direct child of root, so root's own name is left out: z under a/dup gives
    /// "a/dup/z". The node must lie below root, or the climb runs past the top to a null parent.
    /// </summary>
    static string PathFrom(Transform root, Transform t) =>
        t.Parent == root ? t.Name : PathFrom(root, t.Parent!) + "/" + t.Name;
}
