namespace CupRacer.Engine.Effects;

/// <summary>A colour (with alpha) at a time in 0..1.</summary>
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>Colours blended linearly between keys given in time order; white without keys.</summary>
[Serializable]
public sealed class ColorGradient
{
    public GradientKey[] keys = [];

    public ColorGradient() { }

    public ColorGradient(params GradientKey[] keys) => this.keys = keys;

    /// <summary>The colour at <paramref name="t"/>; before the first key and after the last the end colours hold.</summary>
    public Color Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            return span <= 0f ? k[i].color : Color.Lerp(k[i - 1].color, k[i].color, (t - k[i - 1].time) / span);
        }
        return k[^1].color;
    }
}
