namespace CupRacer.Engine.Resources;

/// <summary>
/// A stored asset that exists but cannot be read: bad JSON, an unknown component type or field, a
/// value of the wrong kind, a reference that leads nowhere. The message says where.
/// </summary>
public sealed class ResourceException : Exception
{
    public ResourceException(string message) : base(message) { }

    public ResourceException(string message, Exception inner) : base(message, inner) { }

    public ResourceException(string assetPath, string problem, string? nodePath = null, string? component = null, string? field = null, Exception? inner = null)
        : base(Compose(assetPath, problem, nodePath, component, field), inner)
    {
        AssetPath = assetPath;
        NodePath = nodePath;
        Component = component;
        Field = field;
    }

    public string? AssetPath { get; }

    /// <summary>Child names from the template's root down to the node at fault ("" for the root).</summary>
    public string? NodePath { get; }

    public string? Component { get; }

    public string? Field { get; }

    static string Compose(string assetPath, string problem, string? nodePath, string? component, string? field)
    {
        var where = assetPath;
        if (nodePath != null) where += $", node '{(nodePath.Length == 0 ? "." : nodePath)}'";
        if (component != null) where += $", component {component}";
        if (field != null) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}
