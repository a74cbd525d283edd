/*
 * Checks how JSON scene files become inert SceneObject templates, how a template becomes a live
 * object, and what a bad file reports. The Tpl types are fixtures: the loader finds a behaviour by
 * its "type" string and fills fields from JSON keys, so the type and field names here are tied to
 * the JSON text below. RacerAssets writes a set of linked assets, which the larger tests load
 * through a store and read back. The two theories write small broken files instead and check that
 * the ResourceException says where the problem lies.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Tests.Resources;

/// <summary>
/// Written by name in JSON; an unknown name such as "Sleepy" must fail with a message that lists
/// Calm, Angry.
/// </summary>
public enum TplMood { Calm, Angry }

/// <summary>
/// Powers of two let one field hold a set: the text "Lid, Straw" gives 1 | 2 = 3, and the bare
/// number 4 gives Sleeve.
/// </summary>
[Flags]
public enum TplExtras { None = 0, Lid = 1, Straw = 2, Sleeve = 4 }

[Serializable]
public sealed class TplWave
{
    public float speed;
    public Vector2 direction;
    /// <summary>
    /// A reference inside a plain class must resolve against the scene tree too; with the key left
    /// out, as in the first of the two waves, it stays null.
    /// </summary>
    public Transform? anchor;
}

/// <summary>
/// Being a value type, it is copied when boxed, so a loader that fills a boxed copy has to store it
/// back or the values are lost.
/// </summary>
public struct TplSpring
{
    public float stiffness;
    public float damping;
}

public sealed class TplWheel : Behaviour
{
    public float radius;
    public Transform? rim;
}

/// <summary>
/// Gathers the value kinds under test in one behaviour: numbers, enums, vectors, colours, lists,
/// nested data, and references to nodes, components and assets. The error cases name these fields
/// as well, and a key that matches none of them, such as "lapz", must be refused.
/// </summary>
public sealed class TplRacer : Behaviour
{
    public int laps;
    public float speed;
    public double distance;
    /// <summary>
    /// Loaded with 5000000000, above the int maximum of 2147483647, so a conversion that went
    /// through int would not pass.
    /// </summary>
    public long score;
    /// <summary>
    /// Holds 0 to 255: 200 fits, while 300 must be refused and not wrapped round to 44.
    /// </summary>
    public byte grade;
    public bool boost;
    public string title = "";
    public TplMood mood;
    public TplExtras extras;
    public TplExtras extrasByNumber;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn;
    public Color tint, tintWithAlpha, tintFromArray;
    public Bounds box;
    public int[] steps = [];
    public List<Vector3> path = new();
    public TplWave wave = new();
    public List<TplWave> waves = new();
    public TplSpring spring;
    public Transform? bottom;
    public SceneObject? self;
    public TplWheel? wheel;
    public List<Transform> marks = new();
    public Material? material;
    public Sprite? icon;
    public SceneObject? ballPrefab;
    /// <summary>
    /// Private, yet SerializeField makes it a stored field. Nothing in this class assigns it after
    /// the initialiser, so reading 7 through Secret proves that the JSON value arrived.
    /// </summary>
    [SerializeField] int secret = 0;
    [SerializeField] float m_power;
    /// <summary>
    /// Stays null until Awake runs, which tells an inert template from a woken copy.
    /// </summary>
    public string? awakeSaw;

    public int Secret => secret;

    /// <summary>
    /// The JSON key "Power" has to end up in m_power; the tests read the 1.5 back here from the
    /// template and from its copy.
    /// </summary>
    public float Power
    {
        get => m_power;
        set => m_power = value;
    }

    /// <summary>
    /// Takes a snapshot at wake time of a number, a string, a node, a component and an asset. A
    /// value filled in after Awake leaves a gap in the string, even if the field looks right later.
    /// </summary>
    protected override void Awake() =>
        awakeSaw = $"{laps}:{title}:{bottom?.Name}:{wheel?.radius}:{material?.Name}";
}

public class TemplateTests
{
    /// <summary>
    /// The caller owns the returned folder and disposes it. Assets refer to each other by path
    /// without extension, so "Parts/wheel" means Parts/wheel.json, and moving a file means changing
    /// its references.
    /// </summary>
    static AssetFolder RacerAssets()
    {
        var assets = new AssetFolder();
        assets.Write("ui.png", AssetFolder.Png(4, 4, (_, _) => (255, 255, 255, 255)));
        assets.Write("ui.atlas.json", """{ "sprites": [ { "name": "ui_go", "x": 0, "y": 0, "w": 2, "h": 2 } ] }""");
        assets.Write("Materials/cupmat2.json", """{ "kind": "material", "color": "#ffffff" }""");
        assets.Write("Characters/pingpong.json", """{ "name": "pingpong", "tag": "ball" }""");
        // The including node overrides this name and position but not the tag, so "wheel" should
        // survive in the copy.
        assets.Write("Parts/wheel.json", """
            { "name": "Wheel", "tag": "wheel", "position": [9, 9, 9],
              "components": [ { "type": "TplWheel", "radius": 0.3, "rim": { "ref": "Rim" } } ],
              "children": [ { "name": "Rim" } ] }
            """);
        // Components stand before children in this text, and refs such as "FrontWheel/Rim" point
        // at nodes that an include brings in, so refs can resolve only once the tree is built.
        // "Laps" differs in case from the field laps and must still match.
        assets.Write("Characters/Player.json", """
            {
              "name": "Player", "tag": "Player", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ {
                "type": "TplRacer",
                "Laps": 3, "speed": 2.5, "distance": 1e10, "score": 5000000000, "grade": 200, "boost": true, "title": "cup",
                "mood": "Angry", "extras": "Lid, Straw", "extrasByNumber": 4,
                "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 0, 90],
                "tint": "#FF0000", "tintWithAlpha": "#00FF0080", "tintFromArray": [0, 0, 1, 0.5],
                "box": { "center": [0, 1, 0], "size": [2, 2, 2] },
                "steps": [1, 2, 3], "path": [[0, 0, 0], [0, 0, 5]],
                "wave": { "speed": 4, "direction": [1, 0], "anchor": { "ref": "Bottom" } },
                "waves": [ { "speed": 1 }, { "speed": 2, "anchor": { "ref": "." } } ],
                "spring": { "stiffness": 10, "damping": 0.5 },
                "bottom": { "ref": "Bottom" }, "self": { "ref": "" }, "wheel": { "ref": "FrontWheel" },
                "marks": [ { "ref": "Bottom" }, { "ref": "FrontWheel/Rim" } ],
                "material": { "asset": "Materials/cupmat2" }, "icon": { "sprite": "ui/ui_go" },
                "ballPrefab": { "asset": "Characters/pingpong" },
                "secret": 7, "Power": 1.5, "enabled": false
              } ],
              "children": [
                { "name": "Bottom", "position": [0, -1, 0], "active": false },
                { "include": "Parts/wheel", "name": "FrontWheel", "position": [0, 0, 1],
                  "components": [ { "type": "TplWheel", "radius": 9 } ],
                  "children": [ { "name": "Hub" } ] }
              ]
            }
            """);
        return assets;
    }

    [Fact]
    public void A_template_builds_every_value_kind_inertly()
    {
        using var assets = RacerAssets();
        var store = assets.Store();
        var root = store.Load<SceneObject>("Characters/Player")!;

        Assert.True(root.IsTemplate);
        Assert.Equal(("Player", "Player", 3), (root.Name, root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(EulerAngles.ToQuaternion(0, 90, 0), root.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);

        var r = root.GetComponent<TplRacer>()!;
        Assert.Null(r.awakeSaw); // a template runs no reactions
        Assert.False(r.Enabled);
        Assert.Equal((3, 2.5f, 1e10, 5000000000L, (byte)200, true, "cup"), (r.laps, r.speed, r.distance, r.score, r.grade, r.boost, r.title));
        Assert.Equal((TplMood.Angry, TplExtras.Lid | TplExtras.Straw, TplExtras.Sleeve), (r.mood, r.extras, r.extrasByNumber));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (r.v2, r.v3, r.v4));
        Assert.Equal(EulerAngles.ToQuaternion(0, 0, 90), r.turn);
        Assert.Equal(Color.Red, r.tint);
        // The last two digits are hexadecimal alpha: 80 is 128 of 255, about 0.502 and not exactly
        // 0.5.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), r.tintWithAlpha);
        Assert.Equal(new Color(0, 0, 1, 0.5f), r.tintFromArray);
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 2)), r.box);
        Assert.Equal([1, 2, 3], r.steps);
        Assert.Equal([Vector3.Zero, new Vector3(0, 0, 5)], r.path);
        Assert.Equal((4f, new Vector2(1, 0)), (r.wave.speed, r.wave.direction));
        Assert.Equal([1f, 2f], r.waves.Select(w => w.speed));
        Assert.Equal((10f, 0.5f), (r.spring.stiffness, r.spring.damping));
        Assert.Equal((7, 1.5f), (r.Secret, r.Power));

        var bottom = root.Transform.Find("Bottom")!;
        var front = root.Transform.Find("FrontWheel")!;
        Assert.False(bottom.SceneObject.ActiveSelf);
        Assert.Same(bottom, r.bottom);
        Assert.Same(bottom, r.wave.anchor);
        Assert.Null(r.waves[0].anchor);
        // The ref "." names the node that holds the component, here the root. The type of the
        // field decides whether a ref yields a Transform, a SceneObject or a component.
        Assert.Same(root.Transform, r.waves[1].anchor);
        Assert.Same(root, r.self);
        // The node has two TplWheel components; the ref gives the first, which came from the part.
        Assert.Same(front.GetComponent<TplWheel>(), r.wheel);
        Assert.Equal([bottom, front.Find("Rim")!], r.marks);
        // Same and not Equal: the template must hold the very instance that the store returns for
        // that path, so assets are shared.
        Assert.Same(store.Load("Materials/cupmat2"), r.material);
        Assert.Same(store.LoadAll("ui")[1], r.icon);
        Assert.Same(store.Load("Characters/pingpong"), r.ballPrefab);
    }

    [Fact]
    public void An_include_copies_the_part_then_overrides_and_adds()
    {
        using var assets = RacerAssets();
        var store = assets.Store();
        var root = store.Load<SceneObject>("Characters/Player")!;
        var part = store.Load<SceneObject>("Parts/wheel")!;
        var front = root.Transform.Find("FrontWheel")!.SceneObject;

        Assert.NotSame(part, front);
        Assert.Equal("wheel", front.Tag); // kept from the part
        Assert.Equal(new Vector3(0, 0, 1), front.Transform.LocalPosition); // overridden
        // Children of the part come first and those of the including node are appended.
        Assert.Equal(["Rim", "Hub"], front.Transform.Children.Select(c => c.Name));
        var wheels = front.GetComponents<TplWheel>();
        // A component of a type the part already has is added beside it, not merged into it: 0.3
        // stays and 9 follows.
        Assert.Equal([0.3f, 9f], wheels.Select(w => w.radius));
        // The part's own ref now points into this copy, not into the part template.
        Assert.Same(front.Transform.Find("Rim"), wheels[0].rim);
        Assert.Equal("Wheel", part.Name);
    }

    /// <summary>
    /// Instantiate must fill the fields before Awake, point inner references at nodes of the copy
    /// and leave the template unwoken.
    /// </summary>
    [Fact]
    public void Instantiating_into_a_running_engine_wakes_with_the_stored_fields()
    {
        using var assets = RacerAssets();
        var store = assets.Store();
        var template = store.Load<SceneObject>("Characters/Player")!;
        using var engine = new Engine();

        var copy = engine.Instantiate(template);
        var r = copy.GetComponent<TplRacer>()!;

        Assert.False(copy.IsTemplate);
        // Reads as laps, title, the name of bottom, the radius of the part's wheel and the
        // material's name.
        Assert.Equal("3:cup:Bottom:0.3:cupmat2", r.awakeSaw);
        Assert.Same(copy.Transform.Find("Bottom"), r.bottom);
        Assert.Same(copy.Transform.Find("FrontWheel")!.GetComponent<TplWheel>(), r.wheel);
        Assert.Same(copy.Transform.Find("FrontWheel/Rim"), r.wheel!.rim);
        Assert.Same(template.GetComponent<TplRacer>()!.material, r.material);
        Assert.Equal((7, 1.5f), (r.Secret, r.Power));
        Assert.Null(template.GetComponent<TplRacer>()!.awakeSaw);
    }

    /// <summary>
    /// FIELD is replaced as plain text, so a case can supply any JSON value. The child Bottom gives
    /// refs a target that exists but carries no TplWheel.
    /// </summary>
    const string Racer = """{ "name": "Racer", "components": [ { "type": "TplRacer", FIELD } ], "children": [ { "name": "Bottom" } ] }""";

    /// <summary>
    /// Each case gives a JSON fragment, the field path expected in the error and a piece of the
    /// message. The path goes down to the failing element: "steps[1]" is the second entry of [1,
    /// "x"], and "wave.speed" lies inside a nested object.
    /// </summary>
    [Theory]
    [InlineData("\"laps\": \"three\"", "laps", "whole number")]
    [InlineData("\"laps\": 2.5", "laps", "whole number")]
    [InlineData("\"grade\": 300", "grade", "fits a Byte")]
    [InlineData("\"lapz\": 3", "lapz", "no stored field")]
    [InlineData("\"mood\": \"Sleepy\"", "mood", "Calm, Angry")]
    [InlineData("\"v3\": [1, 2]", "v3", "3 numbers")]
    [InlineData("\"tint\": \"red\"", "tint", "#RRGGBB")]
    [InlineData("\"steps\": [1, \"x\"]", "steps[1]", "whole number")]
    [InlineData("\"wave\": { \"speed\": true }", "wave.speed", "a number")]
    [InlineData("\"bottom\": { \"ref\": \"Nowhere\" }", "bottom", "unresolved ref")]
    [InlineData("\"wheel\": { \"ref\": \"Racer/Bottom\" }", "wheel", "has no TplWheel")]
    [InlineData("\"title\": { \"ref\": \"Bottom\" }", "title", "cannot fill a String")]
    [InlineData("\"material\": { \"asset\": \"Materials/none\" }", "material", "not in the asset store")]
    [InlineData("\"material\": { \"asset\": \"Characters/Other\" }", "material", "not a Material")]
    [InlineData("\"icon\": { \"sprite\": \"ui/missing\" }", "icon", "no sprite named 'missing'")]
    [InlineData("\"material\": \"#ffffff\"", "material", "\"asset\"")]
    public void A_bad_field_throws_naming_path_node_component_and_field(string field, string fieldPath, string problem)
    {
        using var assets = new AssetFolder();
        assets.Write("ui.png", AssetFolder.Png(4, 4, (_, _) => (255, 255, 255, 255)));
        assets.Write("ui.atlas.json", """{ "sprites": [ { "name": "ui_go", "x": 0, "y": 0, "w": 2, "h": 2 } ] }""");
        assets.Write("Characters/Other.json", """{ "name": "Other" }""");
        assets.Write("Maps/level1.json", """{ "name": "Map", "children": [ """ + Racer.Replace("FIELD", field) + " ] }");
        var store = assets.Store();

        var e = Assert.Throws<ResourceException>(() => store.Load("Maps/level1"));
        Assert.Equal("Maps/level1.json", e.AssetPath);
        // The node path starts below the file's root, so it is "Racer" and not "Map/Racer".
        Assert.Equal("Racer", e.NodePath);
        Assert.Equal("TplRacer", e.Component);
        Assert.Equal(fieldPath, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.Contains("Maps/level1.json", e.Message);
        Assert.Contains($"'{fieldPath}'", e.Message);
    }

    /// <summary>
    /// The second argument is text the message must mention, such as the offending type or key; it
    /// is null for the two files whose JSON yields no root object. Cycles are tried directly, with
    /// level1 including itself, and through Parts/loop.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Map", "components": [ { "type": "NoSuchBehaviour" } ] }""", "NoSuchBehaviour", "no component type")]
    [InlineData("""{ "name": "Map", "components": [ { "type": "TplDup" } ] }""", "TplDup", "ambiguous")]
    [InlineData("""{ "name": "Map", "children": [ { "position": [0, 0, 0] } ] }""", "name", "needs a \"name\"")]
    [InlineData("""{ "name": "Map", "rotation": "up" }""", "rotation", "3 numbers")]
    [InlineData("""{ "name": "Map", "colour": 1 }""", "colour", "unknown node key")]
    [InlineData("""{ "name": "Map", "children": [ { "include": "Parts/none" } ] }""", "include", "not in the asset store")]
    [InlineData("""{ "name": "Map", "children": [ { "include": "Maps/level1" } ] }""", "include", "include cycle")]
    [InlineData("""{ "name": "Map", "children": [ { "include": "Parts/loop" } ] }""", "include", "include cycle")]
    [InlineData("""{ "name": "Map", "children": [ { "include": "Materials/plain" } ] }""", "include", "not a template")]
    [InlineData("""{ "name": "Map", "children": [ { "name": "a" }, ] ,, }""", null, "bad JSON")]
    [InlineData("""[ { "name": "Map" } ]""", null, "not an object")]
    public void A_broken_template_throws_and_leaves_nothing_cached(string json, string? where, string problem)
    {
        using var assets = new AssetFolder();
        // Closes the loop from level1 to Parts/loop and back. The path is spelled in another
        // letter case, so the cycle check has to ignore case to recognise it.
        assets.Write("Parts/loop.json", """{ "name": "Loop", "children": [ { "include": "maps/LEVEL1" } ] }""");
        assets.Write("Materials/plain.json", """{ "kind": "material" }""");
        assets.Write("Maps/level1.json", json);
        var store = assets.Store();

        var e = Assert.Throws<ResourceException>(() => store.Load("Maps/level1"));
        Assert.Contains("Maps/level1.json", e.Message);
        Assert.Contains(problem, e.Message);
        if (where != null) Assert.Contains(where, e.Message);
        // Nothing half-built stays: the same call fails the same way, and the fixed file loads.
        Assert.Throws<ResourceException>(() => store.Load("Maps/level1"));
        assets.Write("Maps/level1.json", """{ "name": "Fixed" }""");
        Assert.Equal("Fixed", store.Load<SceneObject>("Maps/level1")!.Name);
    }

    [Fact]
    public void A_full_type_name_settles_an_ambiguous_short_one()
    {
        using var assets = new AssetFolder();
        // The full name of a nested type includes its namespace and outer classes, which sets it
        // apart from the class in DupHolderA. With two dollar signs only double braces
        // interpolate, so the JSON's single braces stay literal.
        assets.Write("a.json", $$"""{ "name": "A", "components": [ { "type": "{{typeof(DupHolderB.TplDup).FullName}}", "b": 2 } ] }""");
        var a = assets.Store().Load<SceneObject>("a")!;
        Assert.Equal(2, a.GetComponent<DupHolderB.TplDup>()!.b);
    }

    /// <summary>
    /// Makes the short name TplDup match two behaviours, which the "ambiguous" case above depends
    /// on.
    /// </summary>
    public static class DupHolderA
    {
        public sealed class TplDup : Behaviour { public int a; }
    }

    public static class DupHolderB
    {
        public sealed class TplDup : Behaviour { public int b; }
    }
}
