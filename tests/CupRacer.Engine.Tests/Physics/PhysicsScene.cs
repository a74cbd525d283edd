using System.Numerics;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    public static void Run(Engine engine, int steps)
    {
        for (int i = 0; i < steps; i++) engine.Step(Step);
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 10 × 1 × 10 floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(string tag = "ground")
    {
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.SceneObject.Tag = tag;
        return floor;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.AddComponent<BoxCollider>().Size = size;
        var rb = so.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius, bool continuous = false)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.AddComponent<SphereCollider>().Radius = radius;
        var rb = so.AddComponent<Rigidbody>();
        if (continuous) rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        return rb;
    }

    /// <summary>
    /// An open cup: a closed bottom disc and a tapered wall, both seen from inside (faces point into the cup),
    /// like the inside faces of the game's paper cup. Bottom radius <paramref name="bottom"/> at y = 0,
    /// mouth radius <paramref name="mouth"/> at y = <paramref name="height"/>.
    /// </summary>
    public static Mesh CupMesh(float bottom = 0.3f, float mouth = 0.4f, float height = 1f, int segments = 24)
    {
        var vertices = new List<Vector3> { Vector3.Zero };
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            vertices.Add(dir * bottom);
            vertices.Add(dir * mouth + new Vector3(0, height, 0));
        }
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            int b0 = 1 + 2 * i, t0 = b0 + 1, b1 = 1 + 2 * j, t1 = b1 + 1;
            AddFacing(triangles, vertices, 0, b0, b1, Vector3.UnitY);
            var inward = -Vector3.Normalize(vertices[b0] + vertices[b1]);
            AddFacing(triangles, vertices, b0, t0, b1, inward);
            AddFacing(triangles, vertices, b1, t0, t1, inward);
        }
        return new Mesh("cup") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    }

    /// <summary>Adds a triangle wound so that cross(b − a, c − a) points along <paramref name="facing"/>.</summary>
    static void AddFacing(List<int> triangles, List<Vector3> v, int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(n, facing) >= 0) triangles.AddRange([a, b, c]);
        else triangles.AddRange([a, c, b]);
    }
}

/// <summary>Writes the trigger and contact reactions it receives into a shared journal.</summary>
internal sealed class ReactionLog : Behaviour
{
    public List<string> journal = new();
    public string label = "";
    public Collision? lastCollision;
    public List<ContactPoint> enterContacts = new();
    public Vector3 enterVelocity;
    /// <summary>Shown each stay reaction's collision, while it is current.</summary>
    public Action<Collision>? staySink;

    void Note(string what, Component other) => journal.Add($"{label}:{what}:{other.SceneObject.Name}");

    protected override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    protected override void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    protected override void OnTriggerExit(Collider other) => Note("TriggerExit", other);

    protected override void OnCollisionEnter(Collision collision)
    {
        Note("CollisionEnter", collision.Collider);
        lastCollision = collision;
        enterVelocity = collision.RelativeVelocity;
        enterContacts.Clear();
        enterContacts.AddRange(collision.Contacts);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        Note("CollisionStay", collision.Collider);
        staySink?.Invoke(collision);
    }
    protected override void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Collider);
}
