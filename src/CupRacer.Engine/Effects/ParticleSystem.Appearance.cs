using System.Numerics;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Effects;

/// <summary>Appearance: colour and size over a particle's life, texture, blending and quad orientation.</summary>
public partial class ParticleSystem
{
    /// <summary>Multiplies the start colour over the particle's life; none keeps it.</summary>
    public ColorGradient? colorOverLifetime;

    /// <summary>Multiplies the start size over the particle's life; none keeps it.</summary>
    public FloatCurve? sizeOverLifetime;

    /// <summary>The particle texture as a sprite of a sheet ({"sprite": "ui/particle"}); wins over <see cref="texture"/>.</summary>
    public Sprite? sprite;

    public Texture2D? texture;

    /// <summary>Drawn when there is neither sprite nor texture.</summary>
    public ParticleBuiltinTexture builtinTexture = ParticleBuiltinTexture.SoftDot;

    public ParticleBlendMode blendMode = ParticleBlendMode.Alpha;

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>Stretched billboards: length as a multiple of the size ...</summary>
    public float lengthScale = 1f;

    /// <summary>... plus this many seconds of the particle's travel.</summary>
    public float velocityScale;

    /// <summary>
    /// 0..1: how far a billboard's height swings as it rolls, so flat pieces seem to tumble like
    /// paper (confetti). 0 keeps the quad square to its size.
    /// </summary>
    public float flutter;

    /// <summary>What the quad's height is multiplied by for its roll (see <see cref="flutter"/>).</summary>
    public float GetFlutterScale(in Particle p)
    {
        if (flutter <= 0f) return 1f;
        // A beat a little faster than the roll, so the tumble does not look locked to the spin.
        float swing = MathF.Abs(MathF.Cos(p.Rotation * (1.7f * MathF.PI / 180f)));
        return 1f - System.Math.Clamp(flutter, 0f, 1f) * (1f - swing);
    }

    public Color GetCurrentColor(in Particle p) =>
        colorOverLifetime == null ? p.StartColor : p.StartColor * colorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>The size in simulation space (times <see cref="SizeToWorld"/> for the world).</summary>
    public float GetCurrentSize(in Particle p) =>
        sizeOverLifetime == null ? p.StartSize : p.StartSize * sizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>The texture to draw with and the part of it, as (u0, v0, u1, v1) with v = 0 at the bottom row.</summary>
    public (Texture2D Texture, Vector4 Uv) GetTextureRegion()
    {
        if (sprite != null)
        {
            var t = sprite.Texture;
            var r = sprite.Rect;
            return (t, new Vector4(r.X / (float)t.Width, 1f - (r.Y + r.Height) / (float)t.Height, (r.X + r.Width) / (float)t.Width, 1f - r.Y / (float)t.Height));
        }
        return (texture ?? ParticleTextures.Get(builtinTexture), new Vector4(0f, 0f, 1f, 1f));
    }
}
