/*
 * Builds a tree of JSON objects through chained calls that each return the same node. Name, tag
 * and transform go straight into one object, while components and children collect in two arrays
 * that ToJson merges into a copy. Adding a child stores its JSON at that moment, so a node must be
 * complete before it is handed to a parent.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>A scene-tree node of a template, built fluently and written as the resource store's JSON.</summary>
sealed class Node
{
    readonly JsonObject json = new();
    readonly JsonArray components = new();
    readonly JsonArray children = new();

    public Node(string name) => json["name"] = name;

    public static Node Include(string name, string template)
    {
        var n = new Node(name);
        n.json["include"] = template;
        return n;
    }

    public Node Tag(string tag) { json["tag"] = tag; return this; }
    public Node Layer(int layer) { json["layer"] = layer; return this; }
    public Node Inactive() { json["active"] = false; return this; }
    public Node At(float x, float y, float z) { json["position"] = Vec(x, y, z); return this; }
    public Node At(Vector3 p) => At(p.X, p.Y, p.Z);
    public Node Rot(float x, float y, float z) { json["rotation"] = Vec(x, y, z); return this; }
    public Node Scale(float x, float y, float z) { json["scale"] = Vec(x, y, z); return this; }
    public Node Scale(float s) => Scale(s, s, s);

    /// <summary>Adds a component; <paramref name="fields"/> are (name, value) pairs of its stored fields.</summary>
    public Node With(string type, params (string Field, JsonNode? Value)[] fields)
    {
        // Each call appends, so repeating a type gives two components; a repeated field name keeps
        // the last value.
        var c = new JsonObject { ["type"] = type };
        foreach (var (f, v) in fields) c[f] = v;
        components.Add(c);
        return this;
    }

    public Node Add(params Node[] nodes)
    {
        // Takes a snapshot: later calls on n do not reach this parent.
        foreach (var n in nodes) children.Add(n.ToJson());
        return this;
    }

    public JsonObject ToJson()
    {
        // A JsonNode can have only one parent, so cloning lets the result be attached elsewhere
        // and this node be written again. Empty lists leave their keys out.
        var copy = (JsonObject)json.DeepClone();
        if (components.Count > 0) copy["components"] = components.DeepClone();
        if (children.Count > 0) copy["children"] = children.DeepClone();
        return copy;
    }

    public static JsonArray Vec(float x, float y) => new(x, y);
    public static JsonArray Vec(float x, float y, float z) => new(Round(x), Round(y), Round(z));
    public static JsonArray Vec(Vector3 v) => Vec(v.X, v.Y, v.Z);
    public static JsonArray Vec(float x, float y, float z, float w) => new(x, y, z, w);
    public static JsonObject Asset(string path) => new() { ["asset"] = path };
    public static JsonObject Ref(string path) => new() { ["ref"] = path };
    public static JsonObject Sprite(string name) => new() { ["sprite"] = "ui/" + name };
    public static JsonArray Assets(params string[] paths)
    {
        var a = new JsonArray();
        foreach (var p in paths) a.Add(Asset(p));
        return a;
    }

    /// <summary>
    /// Keeps float noise out of three-part vectors: 1.23456 becomes 1.2346. The two- and four-part
    /// Vec overloads skip it.
    /// </summary>
    static float Round(float f) => MathF.Round(f, 4);
}
