/*
 * Turns a template's JSON into a tree of scene objects in two passes. Build has ReadNode create a
 * node, apply its own keys, add its components and then descend into its children; ValueReader
 * converts the component values and puts the refs it meets into the pending list that both readers
 * share. When the tree is complete, ResolveRefs looks up those paths from the root and hands the
 * targets to the stored assigners. Faults in the JSON leave as ResourceException with the asset
 * path and, where known, the node, component and field. A reader serves one Build, because pending
 * is not emptied afterwards.
 */
using System.Text.Json;

namespace CupRacer.Engine.Resources.Templates;

/// <summary>
/// Builds an inert scene-object template from a JSON tree. Each node:
/// {"name", "tag", "layer", "active", "position", "rotation" (Euler degrees), "scale" (all local),
/// "components": [{"type": "ShortClassName", field: value, ...}], "children": [nodes],
/// "include": "other/template"}. An include makes the node a copy of that template; the node's own
/// keys then override its name, tag, layer, activity and pose, and its components and children are
/// added to the copied ones. Refs are resolved once the whole tree stands, against its root.
/// </summary>
internal sealed class TemplateReader
{
    static readonly string[] s_nodeKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "include"];

    readonly ResourceStore store;
    readonly string assetPath;
    readonly List<PendingRef> pending = new();
    readonly ValueReader values;

    public TemplateReader(ResourceStore store, string assetPath)
    {
        this.store = store;
        this.assetPath = assetPath;
        values = new ValueReader(store, pending);
    }

    public SceneObject Build(JsonElement json)
    {
        var root = ReadNode(json, parent: null, parentPath: null);
        ResolveRefs(root);
        return root;
    }

    SceneObject ReadNode(JsonElement json, Transform? parent, string? parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Fault(parentPath == null ? "" : Join(parentPath, "?"), null, null, $"a node must be an object, got {JsonValues.Describe(json)}");

        // Until the node has its name, faults name it by what it has.
        string? name = null, includePath = null;
        // Both keys are looked up ahead of the loop below because the node must exist before the
        // other keys can be applied, wherever they stand in the JSON. Only a string is taken here;
        // a wrong kind is reported further down, once there is a path to report it with.
        if (json.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String) name = nameElement.GetString();
        if (json.TryGetProperty("include", out var includeElement) && includeElement.ValueKind == JsonValueKind.String) includePath = includeElement.GetString();
        var provisionalPath = parentPath == null ? "" : Join(parentPath, name ?? (includePath != null ? $"(include {includePath})" : "?"));
        // An absent key leaves a default JsonElement, whose kind is Undefined, so absence passes
        // and an explicit null is refused.
        if (nameElement.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.String))
            throw Fault(provisionalPath, null, "name", JsonValues.Wrong("a string", nameElement).Message);
        if (includeElement.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.String))
            throw Fault(provisionalPath, null, "include", JsonValues.Wrong("a string", includeElement).Message);

        SceneObject node;
        if (includePath != null)
        {
            var included = NodeValue(provisionalPath, "include", () => store.LoadDependency(includePath));
            if (included is not SceneObject template)
                throw Fault(provisionalPath, null, "include", $"'{includePath}' is a {included.GetType().Name}, not a template");
            // Name, pose and components are changed on the clone, so the template that the store
            // handed out stays as it was.
            node = ObjectCloner.CloneTree(template);
            if (name != null) node.Name = name;
        }
        else if (name == null)
        {
            throw Fault(provisionalPath, null, "name", "a node needs a \"name\" (or an \"include\" to take it from)");
        }
        else
        {
            node = SceneObject.CreateTemplate(name);
        }

        // The path uses node.Name since an include may have supplied it. The root's own name is
        // left out: for a child Body with a child Wheel the path is "Body/Wheel", the same form a
        // ref uses.
        var nodePath = parentPath == null ? "" : Join(parentPath, node.Name);
        if (parent != null) node.Transform.SetParent(parent, false);

        // Components and children are only remembered in the loop and read after it, so their
        // place among the keys does not matter: the node's own tag, layer and pose are set before
        // a new component is added.
        JsonElement components = default, children = default;
        foreach (var p in json.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name" or "include": break;
                // The root may carry a "kind", which is passed over here; on a child the same key
                // ends in the unknown key fault.
                case "kind" when parentPath == null: break;
                case "tag": node.Tag = NodeValue(nodePath, p.Name, () => JsonValues.String(v)); break;
                case "layer":
                    var layer = NodeValue(nodePath, p.Name, () => JsonValues.Int(v));
                    if (layer is < 0 or > 31) throw Fault(nodePath, null, p.Name, $"layer {layer} is outside 0..31");
                    node.Layer = layer;
                    break;
                case "active": node.SetActive(NodeValue(nodePath, p.Name, () => JsonValues.Bool(v))); break;
                case "position": node.Transform.LocalPosition = NodeValue(nodePath, p.Name, () => JsonValues.Vector3(v)); break;
                case "rotation": node.Transform.LocalRotation = EulerAngles.ToQuaternion(NodeValue(nodePath, p.Name, () => JsonValues.Vector3(v))); break;
                case "scale":
                    var scale = NodeValue(nodePath, p.Name, () => JsonValues.Vector3(v));
                    // A zero axis flattens the node to nothing and leaves its matrices without an inverse.
                    if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f)
                        throw Fault(nodePath, null, p.Name, $"a scale of 0 on an axis is no size ({scale.X}, {scale.Y}, {scale.Z}); hide a node with \"active\": false");
                    node.Transform.LocalScale = scale;
                    break;
                case "components": components = ArrayOf(nodePath, p.Name, v); break;
                case "children": children = ArrayOf(nodePath, p.Name, v); break;
                default:
                    throw Fault(nodePath, null, p.Name, $"unknown node key (known: {string.Join(", ", s_nodeKeys)})");
            }
        }

        if (components.ValueKind == JsonValueKind.Array)
            foreach (var c in components.EnumerateArray()) ReadComponent(c, node, nodePath);
        if (children.ValueKind == JsonValueKind.Array)
            foreach (var c in children.EnumerateArray()) ReadNode(c, node.Transform, nodePath);
        return node;
    }

    /// <summary>
    /// Adds the component first and then sets its members in the order of the JSON keys. A property
    /// setter that depends on another member therefore sees its template value only if that key
    /// stands earlier.
    /// </summary>
    void ReadComponent(JsonElement json, SceneObject node, string nodePath)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw Fault(nodePath, null, "components", $"a component must be an object with a \"type\" string, got {JsonValues.Describe(json)}");
        var typeName = typeElement.GetString()!;
        Type type;
        try { type = ComponentTypes.Resolve(typeName); }
        catch (JsonValueException e) { throw Fault(nodePath, typeName, null, e.Message); }

        Component component;
        try { component = node.AddComponent(type); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // The inner exception is preferred for the message because reflection can wrap what a
            // constructor throws in a TargetInvocationException, whose own text does not tell the
            // cause.
            throw new ResourceException(assetPath, $"{typeName} cannot be added: {(e.InnerException ?? e).Message}", nodePath, typeName, inner: e);
        }

        foreach (var p in json.EnumerateObject())
        {
            if (p.NameEquals("type")) continue;
            // Site must be set before Read, as a ref copies it into its PendingRef and a fault
            // found in ResolveRefs is reported from that copy.
            values.Site = (nodePath, typeName, p.Name);
            try
            {
                var member = MemberLookup.Find(type, p.Name);
                // When the value is itself a ref, Read returns null: the next line stores that
                // null, and the lambda stores the target once ResolveRefs runs.
                var value = values.Read(p.Value, member.Type, v => member.Set(component, v));
                member.Set(component, value);
            }
            catch (JsonValueException e)
            {
                throw new ResourceException(assetPath, e.Message, nodePath, typeName, e.FieldPath(p.Name), e.InnerException);
            }
        }
    }

    void ResolveRefs(SceneObject root)
    {
        foreach (var r in pending)
        {
            var path = r.Path.Trim();
            // One leading "./" is dropped, so "./Body/Wheel" and "Body/Wheel" name the same node
            // and "./" alone names the root. Paths start at the root, not at the node that holds
            // the ref.
            if (path.StartsWith("./", StringComparison.Ordinal)) path = path[2..];
            var node = path is "" or "." ? root : root.Transform.Find(path)?.SceneObject;
            if (node == null)
                throw Fault(r.NodePath, r.Component, r.Field, $"unresolved ref '{r.Path}': no such node under the template's root");
            object? target = Pick(node, r.Type)
                ?? throw Fault(r.NodePath, r.Component, r.Field, $"unresolved ref '{r.Path}': that node has no {r.Type.Name}");
            // Assigning can still fail, for example when a property setter throws, which
            // TemplateMember turns into a JsonValueException.
            try { r.Assign(target); }
            catch (JsonValueException e) { throw Fault(r.NodePath, r.Component, r.Field, e.Message); }
        }
    }

    /// <summary>What a ref to <paramref name="node"/> gives a member of <paramref name="type"/>.</summary>
    static object? Pick(SceneObject node, Type type)
    {
        // The order decides for wide types: a member of type object accepts a SceneObject and gets
        // the node itself, not a component. For a type that neither test above the loop takes, the
        // first match in node.Components wins.
        if (type.IsAssignableFrom(typeof(SceneObject))) return node;
        if (type == typeof(Transform)) return node.Transform;
        foreach (var c in node.Components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    T NodeValue<T>(string nodePath, string key, Func<T> read)
    {
        try { return read(); }
        catch (JsonValueException e) { throw new ResourceException(assetPath, e.Message, nodePath, null, e.FieldPath(key), e.InnerException); }
    }

    JsonElement ArrayOf(string nodePath, string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.Array ? v : throw Fault(nodePath, null, key, "expected an array, got " + JsonValues.Describe(v));

    ResourceException Fault(string nodePath, string? component, string? field, string problem) =>
        new(assetPath, problem, nodePath, component, field);

    static string Join(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;
}
