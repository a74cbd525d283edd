namespace CupRacer.Core;

/// <summary>Marks a field an editor should show without letting it be changed; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute;
