/*
 * Puts one bad value at a time into a small JSON file and checks that loading it throws a
 * ResourceException whose properties and message say where the value stands. Each case's text is
 * spliced raw into the JSON, so it must be whole key-value pairs without a trailing comma. The
 * last test is the counterpart: values just inside the limits load and arrive unchanged.
 */
using CupRacer.Engine.Physics;
using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Tests.Resources;

/// <summary>Values that read as numbers or colours but make no sense for their field are refused where they are written.</summary>
public sealed class ContentValueTests
{
    /// <summary>
    /// A float ends near 3.4e38 and a double near 1.8e308, so 1e39 and 1e308 are too large for a
    /// float, while 1e400 is beyond a double as well and gets a different message. The field is
    /// reported as the file spells it, mass or Mass. Scale and position belong to the node, so
    /// their component is null.
    /// </summary>
    [Theory]
    [InlineData("\"components\": [ { \"type\": \"Rigidbody\", \"mass\": 0 } ]", "Rigidbody", "mass", "above 0")]
    [InlineData("\"components\": [ { \"type\": \"Rigidbody\", \"mass\": -1 } ]", "Rigidbody", "mass", "above 0")]
    [InlineData("\"components\": [ { \"type\": \"Rigidbody\", \"Mass\": 1e308 } ]", "Rigidbody", "Mass", "within a float's range")]
    [InlineData("\"components\": [ { \"type\": \"Rigidbody\", \"drag\": -0.5 } ]", "Rigidbody", "drag", "0 or more")]
    [InlineData("\"components\": [ { \"type\": \"SphereCollider\", \"radius\": 0 } ]", "SphereCollider", "radius", "above 0")]
    [InlineData("\"components\": [ { \"type\": \"TplRacer\", \"speed\": 1e39 } ]", "TplRacer", "speed", "within a float's range")]
    [InlineData("\"components\": [ { \"type\": \"TplRacer\", \"distance\": 1e400 } ]", "TplRacer", "distance", "finite number")]
    [InlineData("\"components\": [ { \"type\": \"TplRacer\", \"tint\": \"#ZZZZZZ\" } ]", "TplRacer", "tint", "#RRGGBB")]
    [InlineData("\"components\": [ { \"type\": \"TplRacer\", \"tint\": \"#12 456\" } ]", "TplRacer", "tint", "#RRGGBB")]
    [InlineData("\"components\": [ { \"type\": \"TplRacer\", \"tint\": \"##FFFFFF\" } ]", "TplRacer", "tint", "#RRGGBB")]
    [InlineData("\"components\": [ { \"type\": \"TplRacer\", \"tint\": [2, 0, 0] } ]", "TplRacer", "tint", "from 0 to 1")]
    [InlineData("\"scale\": [0, 1, 1]", null, "scale", "a scale of 0")]
    [InlineData("\"scale\": [1, 1e308, 1]", null, "scale", "within a float's range")]
    [InlineData("\"position\": [0, 0, -1e39]", null, "position", "within a float's range")]
    public void A_value_out_of_its_range_is_refused_naming_the_file_and_the_field(string keys, string? component, string field, string problem)
    {
        using var assets = new AssetFolder();
        assets.Write("Maps/level1.json", "{ \"name\": \"Map\", \"children\": [ { \"name\": \"Thing\", " + keys + " } ] }");

        var e = Assert.Throws<ResourceException>(() => assets.Store().Load("Maps/level1"));

        Assert.Equal("Maps/level1.json", e.AssetPath);
        // The node path starts below the root: Thing, not Map/Thing.
        Assert.Equal("Thing", e.NodePath);
        Assert.Equal(component, e.Component);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.Contains($"Maps/level1.json, node 'Thing'", e.Message);
        Assert.Contains($"field '{field}'", e.Message);
    }

    /// <summary>
    /// A value inside a nested object is reported with a dotted field, so _Glossiness under floats
    /// becomes floats._Glossiness.
    /// </summary>
    [Theory]
    [InlineData("\"floats\": { \"_Glossiness\": 1e39 }", "floats._Glossiness", "within a float's range")]
    [InlineData("\"color\": \"#ZZZZZZ\"", "color", "#RRGGBB")]
    [InlineData("\"colors\": { \"_Tint\": [0, 0, 1.5, 1] }", "colors._Tint", "from 0 to 1")]
    public void A_material_value_out_of_its_range_is_refused_naming_the_file_and_the_field(string keys, string field, string problem)
    {
        using var assets = new AssetFolder();
        assets.Write("Materials/cupmat2.json", "{ \"kind\": \"material\", " + keys + " }");

        var e = Assert.Throws<ResourceException>(() => assets.Store().Load("Materials/cupmat2"));

        Assert.Equal(field, e.Field);
        Assert.Contains("Materials/cupmat2.json", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Values_at_the_edges_of_their_ranges_load()
    {
        using var assets = new AssetFolder();
        // 3e38 is just under a float's limit, a scale may be negative as long as it is not 0, and
        // drag may be 0 where mass may not. For tintFromArray the test is only that loading does
        // not throw.
        assets.Write("a.json", """
            { "name": "A", "scale": [-1, 0.001, 3e38],
              "components": [ { "type": "Rigidbody", "mass": 1e-6, "drag": 0, "angularDrag": 0 },
                              { "type": "TplRacer", "tint": "#a0B1c2", "tintFromArray": [0, 1, 0, 1] } ] }
            """);

        var a = assets.Store().Load<SceneObject>("a")!;

        Assert.Equal(1e-6f, a.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(new System.Numerics.Vector3(-1, 0.001f, 3e38f), a.Transform.LocalScale);
        Assert.Equal(Color.FromHex("#A0B1C2"), a.GetComponent<TplRacer>()!.tint);
    }
}
