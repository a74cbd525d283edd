using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>Shared pieces: cups, the racer, the ball.</summary>
static class Parts
{
    public const string CupMesh = "Meshes/cup_centered";
    public const string CupHull = "Meshes/cup_hull";
    public const string Disc = "Meshes/disc";
    public const string Box = "Meshes/box";
    public const string Sphere = "Meshes/sphere";

    /// <summary>The look of a platform that sinks under a racer: wet driftwood, on every map.</summary>
    public const string SinkingMaterial = "Materials/platform_sinking";

    /// <summary>
    /// The band colours of the racers in lane order: the player's cup, then the two rivals'. A
    /// rival's lane cups wear its colour, so a rival's stack shows the cups it took.
    /// </summary>
    public static readonly string[] RacerBands = ["Materials/band_racer", "Materials/band_green", "Materials/band_orange"];

    /// <summary>A paper cup centred on its origin, one unit tall; the parts every cup has.</summary>
    static Node CupBody(string name, string band, bool withBody, int lane = 0)
    {
        var cup = new Node(name).Tag("cup")
            .With("Cup", lane == 0 ? [] : [("lane", lane)])
            .With("MeshFilter", ("sharedMesh", Node.Asset(CupMesh)))
            .With("MeshRenderer", ("sharedMaterials", Node.Assets("Materials/paper", band)))
            .With("MeshCollider", ("sharedMesh", Node.Asset(CupHull)), ("convex", true), ("enabled", withBody));
        if (withBody)
        {
            cup.With("Rigidbody", ("mass", 0.3f), ("constraints", "FreezeAll"), ("angularDrag", 0.5f));
        }
        return cup.Add(
            new Node("CupUp").At(0, 0.5f, 0),
            new Node("CupBottom").Tag("cupBottom").At(0, -0.44f, 0).Scale(0.5f, 0.04f, 0.5f)
                .With("MeshCollider", ("sharedMesh", Node.Asset(Disc)), ("convex", true), ("enabled", false)),
            new Node("CupInside").Tag("cupInside").At(0, -0.15f, 0)
                .With("BoxCollider", ("size", Node.Vec(0.36f, 0.5f, 0.36f)), ("isTrigger", true)));
    }

    /// <summary>A cup standing on the course, held still until a racer knocks it loose.</summary>
    public static JsonObject CourseCup() => CupBody("cup", "Materials/band_red", withBody: true).ToJson();

    /// <summary>A cup standing in rival <paramref name="lane"/>'s lane: only that rival collects it.</summary>
    public static JsonObject LaneCup(int lane) => CupBody("cup", RacerBands[lane], withBody: true, lane).ToJson();

    /// <summary>The racer: its own cup in "cups", the stretched collider and the markers the motion code moves.</summary>
    public static JsonObject Racer() => new Node("Player")
        .With("Rigidbody", ("mass", 1f), ("useGravity", false), ("angularDrag", 0.05f),
            ("constraints", "FreezePositionX, FreezeRotationY, FreezeRotationZ"),
            ("collisionDetectionMode", "Continuous"))
        .Add(
            new Node("cups").Tag("cups").Add(CupBody("Paper cup", RacerBands[0], withBody: false)),
            new Node("collider").Tag("Player").With("MeshCollider", ("sharedMesh", Node.Asset(CupHull)), ("convex", true)),
            new Node("centerOfMass").At(0, -0.375f, 0),
            new Node("trail").At(0, 0.5f, 0).With("TrailRenderer",
                ("time", 0.35f), ("startWidth", 0.35f), ("endWidth", 0f),
                ("colorGradient", new JsonObject { ["keys"] = new JsonArray(
                    new JsonObject { ["time"] = 0, ["color"] = "#FFFFFFB0" },
                    new JsonObject { ["time"] = 1, ["color"] = "#FFFFFF00" }) })),
            new Node("Bottom").At(0, -0.06f, 0))
        .ToJson();

    /// <summary>A ping-pong ball: the shot gives it a body.</summary>
    public static JsonObject Ball() => new Node("pingpong")
        .With("SphereCollider", ("radius", 0.12f))
        .With("Pingpong")
        .Add(new Node("look").Scale(0.24f)
            .With("MeshFilter", ("sharedMesh", Node.Asset(Sphere)))
            .With("MeshRenderer", ("sharedMaterials", Node.Assets("Materials/ball"))))
        .ToJson();

    /// <summary>A plain lit material of one colour.</summary>
    public static JsonObject Lit(string color, float gloss = 0.2f) => new()
    {
        ["kind"] = "material", ["shader"] = "Lit", ["color"] = color,
        ["floats"] = new JsonObject { ["_Glossiness"] = gloss },
    };

    public static IEnumerable<(string Path, JsonObject Json)> Materials()
    {
        yield return ("Materials/paper", Lit("#FBFAF6"));
        yield return ("Materials/band_red", Lit("#E8453C"));
        yield return ("Materials/band_racer", Lit("#2F80ED"));
        yield return ("Materials/band_green", Lit("#34B55A"));
        yield return ("Materials/band_orange", Lit("#F2994A"));
        yield return ("Materials/cupmat2", Lit("#FF4F6D", 0.5f));
        yield return ("Materials/ball", Lit("#FFF3D6", 0.6f));
        yield return (SinkingMaterial, Lit("#A9784E", 0.35f));
        yield return ("Materials/barrier", Lit("#E53935", 0.4f));
        yield return ("Materials/finish_white", Lit("#FFFFFF"));
        yield return ("Materials/finish_black", Lit("#2B2B2B"));
        yield return ("Materials/table", Lit("#C9895A", 0.3f));
        yield return ("Materials/table_top", Lit("#2F9E6E", 0.3f));
        yield return ("Materials/water", new JsonObject
        {
            ["kind"] = "material", ["shader"] = "Lit", ["color"] = "#3FA7E0CC", ["renderQueue"] = 3000,
            ["floats"] = new JsonObject { ["_Glossiness"] = 0.9f },
        });
        yield return ("Materials/seabed", Lit("#1E6FA8"));
    }
}
