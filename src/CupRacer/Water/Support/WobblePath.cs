using System.Numerics;
using CupRacer.Engine;

namespace CupRacer.Water;

/// <summary>Wobbles a decoration along its own up direction about a fixed local position.</summary>
public sealed class WobblePath : Behaviour
{
    public float speed = 10f;
    public float amplitude = 1f;
    public Vector3 offset;

    protected override void Update() =>
        Transform.LocalPosition = offset + Transform.Up * MathF.Sin(Time.Time * speed) * amplitude;
}
