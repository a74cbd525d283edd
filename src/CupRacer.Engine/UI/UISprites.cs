using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.UI;

/// <summary>Sprites the UI draws its own controls with (slider tracks and knobs), made once in memory.</summary>
public static class UISprites
{
    const int CircleSize = 64;

    static readonly Lazy<Sprite> s_circle = new(MakeCircle);

    /// <summary>A white disc with soft edges; its borders (half the size) make it a pill or rounded box when sliced.</summary>
    public static Sprite Circle => s_circle.Value;

    static Sprite MakeCircle()
    {
        var tex = new Texture2D(CircleSize, CircleSize, "ui-circle") { WrapMode = TextureWrapMode.Clamp };
        float r = CircleSize * 0.5f;
        for (int y = 0; y < CircleSize; y++)
        {
            for (int x = 0; x < CircleSize; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float a = Math.Clamp(r - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        tex.Apply();
        float border = r - 1f;
        return new Sprite("ui-circle", tex, new RectInt(0, 0, CircleSize, CircleSize), new Vector2(0.5f, 0.5f),
            new Vector4(border, border, border, border));
    }
}
