namespace CupRacer.Buoyancy;

/// <summary>Samples per axis of a <see cref="BuoyancyForce"/>: three presets, or a count set directly.</summary>
public enum BuoyancyQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
    Custom = 3,
}
