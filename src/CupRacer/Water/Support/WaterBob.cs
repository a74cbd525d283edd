using System.Numerics;
using CupRacer.Engine;

namespace CupRacer.Water;

/// <summary>Bobs a decoration up and down about where it started, each one at its own phase.</summary>
public sealed class WaterBob : Behaviour
{
    [SerializeField] float height = 0.1f;
    [SerializeField] float period = 1f;
    [SerializeField] Vector3 initialPosition;
    [SerializeField] float offset;

    /// <summary>How far it bobs above and below where it started.</summary>
    public float Height { get => height; set => height = value; }

    /// <summary>Radians of the bob per second of game time.</summary>
    public float Period { get => period; set => period = value; }

    protected override void Awake()
    {
        initialPosition = Transform.Position;
        offset = 1f - 2f * Engine.Random.Value;
    }

    protected override void Update() =>
        Transform.Position = initialPosition - Vector3.UnitY * MathF.Sin((Time.Time + offset) * period) * height;
}
