using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Effects;

/// <summary>
/// The built-in particle textures, drawn in code once per process: white shapes with soft alpha
/// edges, tinted by the particle colour. They are shared, so nobody may write to them.
/// </summary>
public static class ParticleTextures
{
    const int Size = 64;
    static readonly Texture2D?[] s_made = new Texture2D?[5];
    static readonly Lock s_gate = new();

    public static Texture2D Get(ParticleBuiltinTexture kind)
    {
        int i = (int)kind;
        if ((uint)i >= (uint)s_made.Length) i = 0;
        var made = Volatile.Read(ref s_made[i]);
        if (made != null) return made;
        lock (s_gate)
        {
            made = s_made[i] ??= Make((ParticleBuiltinTexture)i);
        }
        return made;
    }

    static Texture2D Make(ParticleBuiltinTexture kind)
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Centred coordinates in -1..1.
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                float alpha = kind switch
                {
                    ParticleBuiltinTexture.Square => Square(u, v),
                    ParticleBuiltinTexture.Confetti => Square(u, v * 2f),
                    ParticleBuiltinTexture.Star => Star(u, v),
                    ParticleBuiltinTexture.Ring => Ring(u, v),
                    _ => SoftDot(u, v),
                };
                int o = (y * Size + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)System.Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
            }
        }
        return new Texture2D(Size, Size, pixels, "particle-" + kind.ToString().ToLowerInvariant()) { WrapMode = TextureWrapMode.Clamp };
    }

    static float SoftDot(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float f = System.Math.Clamp(1f - r, 0f, 1f);
        return f * f * (3f - 2f * f);
    }

    static float Square(float u, float v)
    {
        // Nearly hard edges, a pixel or two of blend so a turning quad does not shimmer.
        float edge = System.Math.Max(MathF.Abs(u), MathF.Abs(v));
        return System.Math.Clamp((0.96f - edge) * 16f, 0f, 1f);
    }

    static float Star(float u, float v)
    {
        // A glowing core with four thin rays.
        float r = MathF.Sqrt(u * u + v * v);
        float core = MathF.Exp(-r * r * 18f);
        float rays = MathF.Exp(-MathF.Abs(u) * 22f) * System.Math.Clamp(1f - MathF.Abs(v), 0f, 1f)
                   + MathF.Exp(-MathF.Abs(v) * 22f) * System.Math.Clamp(1f - MathF.Abs(u), 0f, 1f);
        return System.Math.Clamp(core + rays * 0.9f, 0f, 1f);
    }

    static float Ring(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float d = MathF.Abs(r - 0.78f) / 0.16f;
        return System.Math.Clamp(1f - d * d, 0f, 1f) * (r < 1f ? 1f : 0f);
    }
}
