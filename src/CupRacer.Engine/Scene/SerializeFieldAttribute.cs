namespace CupRacer.Engine;

/// <summary>
/// Marks a non-public field as part of a component's stored state: templates may set it and
/// instantiation copies it. Public instance fields are stored state without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field out of templates and copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute;
