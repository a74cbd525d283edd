using System.Numerics;
using CupRacer.Engine.Physics;
using Xunit.Abstractions;
using static CupRacer.Engine.Tests.Physics.PhysicsScene;

namespace CupRacer.Engine.Tests.Physics;

[Collection(RunsAlone.Name)]
public class DeterminismAndCostTests(ITestOutputHelper output)
{
    /// <summary>Counts the reactions it gets, and keeps its body awake by pushing it a little each step.</summary>
    sealed class Busy : Behaviour
    {
        public int reactions;
        public Vector3 push;
        Rigidbody? body;

        protected override void Start() => body = GetComponent<Rigidbody>();
        protected override void FixedUpdate() => body?.AddForce(push, ForceMode.Acceleration);
        protected override void OnCollisionStay(Collision collision) => reactions += collision.ContactCount;
        protected override void OnCollisionEnter(Collision collision) => reactions++;
        protected override void OnTriggerStay(Collider other) => reactions++;
    }

    /// <summary>
    /// About thirty bodies: boxes and balls scattered by the seeded generator over a floor, some pushed about,
    /// a cup mesh, a water-like trigger over part of the floor and a kinematic sweeper moved by code.
    /// </summary>
    internal static Rigidbody BuildScene(Engine engine)
    {
        var rnd = engine.Random;
        Floor();
        var water = StaticBox("water", new Vector3(-2.5f, 0.5f, 0), new Vector3(5, 1, 10));
        water.IsTrigger = true;
        water.SceneObject.AddComponent<Busy>();
        var cup = new SceneObject("cup");
        cup.Transform.Position = new Vector3(3, 0, 3);
        cup.AddComponent<MeshCollider>().SharedMesh = CupMesh();
        for (int i = 0; i < 28; i++)
        {
            var at = new Vector3(rnd.Range(-4f, 4f), rnd.Range(0.5f, 4f), rnd.Range(-4f, 4f));
            var rb = i % 3 == 0 ? Ball("ball" + i, at, rnd.Range(0.1f, 0.3f), continuous: i % 2 == 0) : DynamicBox("box" + i, at, new Vector3(rnd.Range(0.3f, 0.8f)));
            rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rnd.Range(0f, 3f), rnd.Range(0f, 3f), 0);
            var busy = rb.SceneObject.AddComponent<Busy>();
            if (i % 4 == 0) busy.push = new Vector3(rnd.Range(-2f, 2f), 0, rnd.Range(-2f, 2f));
        }
        var sweeper = DynamicBox("sweeper", new Vector3(-4, 0.3f, -4.5f), new Vector3(0.5f, 0.6f, 0.5f));
        sweeper.IsKinematic = true;
        return sweeper;
    }

    internal static void Sweep(Rigidbody sweeper, int frame) =>
        sweeper.Transform.Position = new Vector3(-4 + 8 * MathF.Abs(MathF.Sin(frame * 0.01f)), 0.3f, -4.5f + (frame % 400) * 0.02f);

    static ulong RunAndHash(int seed, int frames)
    {
        using var engine = new Engine(seed);
        var sweeper = BuildScene(engine);
        for (int f = 0; f < frames; f++)
        {
            Sweep(sweeper, f);
            engine.Step(Step);
        }
        ulong hash = 1469598103934665603;
        foreach (var rb in engine.Scene.FindObjectsOfType<Rigidbody>())
        {
            var p = rb.Position;
            var q = rb.Rotation;
            foreach (float v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211;
        }
        return hash;
    }

    [Fact]
    public void The_same_seeded_scene_run_twice_ends_in_identical_poses()
    {
        ulong first = RunAndHash(11, 300);
        ulong second = RunAndHash(11, 300);
        Assert.Equal(first, second); // bit for bit, although the second run's objects have other ids
        Assert.NotEqual(first, RunAndHash(12, 300)); // another seed gives another scene: the hash does see the poses
    }

    [Fact]
    public void Disposing_the_engine_frees_its_physics_world_at_once()
    {
        var engine = new Engine(3);
        BuildScene(engine);
        engine.Step(Step);
        var jitter = engine.PhysicsWorld.Jitter;
        engine.Dispose();
        // Its unmanaged memory goes now, not when a finalizer gets to it (a bot makes an engine per run).
        Assert.True(jitter.IsDisposed);
    }

    [Fact]
    public void Stepping_a_running_scene_allocates_next_to_nothing()
    {
        using var engine = new Engine(3);
        var sweeper = BuildScene(engine);
        int frame = 0;
        // Warm up past the first seconds, in which pools and lists grow to the scene's high-water marks.
        for (; frame < 600; frame++)
        {
            Sweep(sweeper, frame);
            engine.Step(Step);
        }
        var awake = engine.Scene.FindObjectsOfType<Rigidbody>().Count(rb => !rb.IsSleeping());
        var reactions = engine.Scene.FindObjectsOfType<Busy>().Sum(b => b.reactions);

        const int measured = 100;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++, frame++)
        {
            Sweep(sweeper, frame);
            engine.Step(Step);
        }
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / measured;
        int reactionsDuring = engine.Scene.FindObjectsOfType<Busy>().Sum(b => b.reactions) - reactions;
        output.WriteLine($"{perStep} bytes per step; {awake} bodies awake; {reactionsDuring} reactions in {measured} steps");

        Assert.True(awake >= 8, $"only {awake} bodies awake"); // the scene is really moving
        Assert.True(reactionsDuring > 1000); // and reacting
        Assert.True(perStep < 256, $"{perStep} bytes per step");
    }

    [Fact]
    public void The_broad_phase_pair_table_is_kept_to_what_the_world_needs_at_its_busiest_instead_of_sixteen_thousand_slots()
    {
        using var engine = new Engine(3);
        var sweeper = BuildScene(engine);
        var tree = engine.PhysicsWorld.Jitter.DynamicTree;
        for (int frame = 0; frame < 100; frame++)
        {
            Sweep(sweeper, frame);
            engine.Step(Step);
        }
        Assert.True(PairSlots.Available, "Jitter2 no longer has the table's resize this reaches");
        var (quiet, quietPairs) = tree.HashSetInfo;
        Assert.True(quietPairs > 0 && quiet <= Math.Max(PairSlots.Minimum, quietPairs * 8), $"{quiet} slots for {quietPairs} pairs");

        // A heap of boxes fills it past what it had: it grows with them, the floor still holds the heap up (a few
        // boxes slide off its edge), and once they are gone it comes down, but keeps room for as many pairs, so a second heap grows nothing.
        var heap = new List<Rigidbody>();
        for (int i = 0; i < 200; i++) heap.Add(DynamicBox("heap" + i, new Vector3(-4 + (i % 10) * 0.45f, 0.3f + (i / 40) * 0.45f, 2.5f + (i / 10 % 4) * 0.45f), new Vector3(0.4f)));
        int most = 0, largest = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            engine.Step(Step);
            most = Math.Max(most, tree.HashSetInfo.Count);
            largest = Math.Max(largest, tree.HashSetInfo.TotalSize);
        }
        Assert.True(most > PairSlots.Minimum, $"the heap made only {most} pairs");
        Assert.True(tree.HashSetInfo.TotalSize >= 2 * tree.HashSetInfo.Count);
        int held = heap.Count(rb => rb.Transform.Position.Y > 0f);
        Assert.True(held >= heap.Count * 9 / 10, $"only {held} boxes of the heap are still on the floor");
        foreach (var rb in heap) engine.Destroy(rb.SceneObject);
        for (int frame = 0; frame < 20; frame++) engine.Step(Step);
        var (after, afterPairs) = tree.HashSetInfo;
        Assert.True(after >= most * 2 && after <= largest, $"{after} slots for {afterPairs} pairs after the heap went ({most} pairs and {largest} slots at its busiest)");
    }
}
