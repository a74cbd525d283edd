using System.Numerics;

namespace CupRacer.Engine.Effects;

/// <summary>
/// A multiplier over a time in 0..1, linear between keys (x = time, y = value, in time order,
/// written [[0, 1], [1, 0]] in templates); 1 without keys.
/// </summary>
[Serializable]
public sealed class FloatCurve
{
    public Vector2[] keys = [];

    public FloatCurve() { }

    public FloatCurve(params Vector2[] keys) => this.keys = keys;

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].X) return k[0].Y;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].X) continue;
            float span = k[i].X - k[i - 1].X;
            return span <= 0f ? k[i].Y : k[i - 1].Y + (k[i].Y - k[i - 1].Y) * ((t - k[i - 1].X) / span);
        }
        return k[^1].Y;
    }
}
