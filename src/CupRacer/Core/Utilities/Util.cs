using CupRacer.Engine;

namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

public static class Util
{
    /// <summary>
    /// A random index, each drawn with a chance proportional to its weight (zero weights are never
    /// drawn except as the fallback 0). An empty array gives 0. Draws from the engine's generator.
    /// </summary>
    public static int getRandomItemId(float[] array)
    {
        if (array.Length == 0) return 0;
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running: its random generator draws the item");
        float sum = 0f;
        foreach (var w in array) if (w != 0f) sum += w;
        return PickByDraw(array, engine.Random.Range(0f, sum));
    }

    /// <summary>
    /// The index whose running weight sum first reaches <paramref name="draw"/>. A zero-weight index
    /// counts with a running sum of 0 and stands for index 0, as in the two-array form of this walk.
    /// </summary>
    internal static int PickByDraw(float[] array, float draw)
    {
        float running = 0f;
        for (int i = 0; i < array.Length; i++)
        {
            float w = array[i];
            float cumulative = 0f;
            int id = 0;
            if (w != 0f)
            {
                running += w;
                cumulative = running;
                id = i;
            }
            if (cumulative >= draw) return id;
        }
        return 0;
    }

    /// <summary>A colour from 0-255 components.</summary>
    public static Color Color01(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
