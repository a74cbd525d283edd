/*
 * Checks what Instantiate carries from one object tree to another, and which behaviours a message
 * sent by name reaches. Part holds stored fields, references and working state side by side, so a
 * single copy shows how each kind is treated. Listener writes down the handlers that were called,
 * and the test compares the lists in order. The engine is created before the scene objects, which
 * take no engine argument yet take part in it.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Scene;

public class CopyAndMessageTests
{
    /// <summary>
    /// A plain class with a list inside, so the copy has to go two levels deep: sharing either the
    /// object or its list would tie the copy to the template.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float speed = 1;
        public List<int> steps = new();
    }

    sealed class Part : Behaviour
    {
        public int count = 1;
        public Vector3 offset;
        public Transform? target;
        public Part? buddy;
        public SceneObject? outside;
        public Settings settings = new();
        public Material? material;
        public List<Transform> marks = new();
        /// <summary>
        /// Private but marked SerializeField, so it counts as stored state, unlike the private
        /// field working, which has no such mark.
        /// </summary>
        [SerializeField] string secret = "";
        public Action? callback;
        int working;
        public string? awakeSaw;

        public string Secret { get => secret; set => secret = value; }
        public int Working { get => working; set => working = value; }

        /// <summary>
        /// Records what was in place at wake time; "5:Bottom" needs both count and the remapped
        /// target to be set already.
        /// </summary>
        protected override void Awake() => awakeSaw = $"{count}:{target?.Name}";
    }

    [Fact]
    public void Instantiate_copies_stored_state_and_remaps_inner_references()
    {
        using var engine = new Engine();
        var outside = new SceneObject("outside");
        var mat = new Material("Standard", "shared");
        // Made with CreateTemplate and not with new, so that adding behaviours below does not run
        // their Awake.
        var template = SceneObject.CreateTemplate("Racer");
        template.Tag = "Player";
        var child = SceneObject.CreateTemplate("Bottom");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var part = template.AddComponent<Part>();
        var childPart = child.AddComponent<Part>();
        part.count = 5;
        part.offset = Vector3.One;
        // Points at a node inside the tree, whereas outside points at one beyond it; the copy must
        // treat the two differently.
        part.target = child.Transform;
        part.buddy = childPart;
        part.outside = outside;
        part.settings.speed = 3;
        part.settings.steps.Add(4);
        part.material = mat;
        part.marks.Add(child.Transform);
        part.Secret = "kept";
        part.callback = () => { };
        part.Working = 99;
        Assert.Null(part.awakeSaw); // templates are inert

        var copy = engine.Instantiate(template);
        var cp = copy.GetComponent<Part>()!;
        var cChild = copy.Transform.Find("Bottom")!;
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(new Vector3(0, -1, 0), cChild.LocalPosition);
        Assert.Equal("5:Bottom", cp.awakeSaw); // Awake runs after every field is in place
        Assert.Same(cChild, cp.target); // references inside the tree point at the copies
        Assert.Same(cChild.SceneObject.GetComponent<Part>(), cp.buddy);
        Assert.Same(cChild, cp.marks[0]);
        Assert.Same(outside, cp.outside); // references outside it are kept
        Assert.Same(mat, cp.material); // assets are shared
        Assert.NotSame(part.settings, cp.settings); // stored classes are copied by value
        Assert.Equal(3, cp.settings.speed);
        Assert.NotSame(part.settings.steps, cp.settings.steps);
        Assert.Equal("kept", cp.Secret);
        Assert.Null(cp.callback); // working state is not stored state
        Assert.Equal(0, cp.Working);
        Assert.True(copy.ActiveInHierarchy);

        // A copy of a live object is independent of it.
        var second = engine.Instantiate(copy);
        second.GetComponent<Part>()!.count = 7;
        Assert.Equal(5, cp.count);
    }

    /// <summary>
    /// Mixes private and public handlers, and one of each parameter shape, because messages find
    /// them by method name whatever their visibility.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public readonly List<string> heard = new();
        void OnPing(string who) => heard.Add("ping " + who);
        public void OnBare() => heard.Add("bare");
        void OnNumber(int n) => heard.Add("n" + n);
    }

    [Fact]
    public void Messages_reach_handlers_on_the_object_and_its_ancestors()
    {
        using var engine = new Engine();
        var root = new SceneObject("root");
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(root.Transform);
        var onRoot = root.AddComponent<Listener>();
        var onLeaf = leaf.AddComponent<Listener>();
        leaf.SendMessageUpwards("OnPing", "x");
        leaf.SendMessage("OnBare");
        root.SendMessage("OnNumber", 3);
        root.SendMessage("OnNumber"); // a missing value argument becomes its default
        leaf.SendMessage("NoSuchHandler", 1); // unhandled messages are dropped quietly
        // Only the upward ping reached both objects: SendMessage stays on its own object, so the
        // root never hears "bare".
        Assert.Equal(["ping x", "bare"], onLeaf.heard);
        Assert.Equal(["ping x", "n3", "n0"], onRoot.heard);

        // Switches off the parent alone; the leaf becomes inactive through its ancestor, and its
        // list stays at 2 entries.
        root.SetActive(false);
        leaf.SendMessageUpwards("OnPing", "y");
        Assert.Equal(2, onLeaf.heard.Count); // inactive objects get nothing
    }
}
