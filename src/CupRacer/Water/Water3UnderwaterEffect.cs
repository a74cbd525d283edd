using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Water;

/// <summary>
/// A full-screen pass that softens the picture and tints it towards the water's depth colour while
/// its camera is below the water; <see cref="Water3"/> switches it on and off. The shader runs
/// twice, first blurring along x, then along y. Without a shader it copies the picture unchanged.
/// </summary>
public sealed class Water3UnderwaterEffect : Behaviour, IImagePass
{
    /// <summary>The game's underwater shader ("Shaders/Water/Underwater"): a blur along "offsets" and a fade to "_DepthColor".</summary>
    public const string DefaultShader = "Water/Underwater";

    public const string DepthColorProperty = "_DepthColor";
    public const string ColorFadeProperty = "_UnderwaterColorFade";
    public const string OffsetsProperty = "offsets";

    public float m_UnderwaterColorFade = 0.125f;
    public string? m_UnderwaterShader;
    public Water3? m_Water;
    public Color m_BlendColor = new(0f, 0f, 1f, 1f);
    Material? m_UnderwaterMaterial;

    internal Material? UnderwaterMaterial => m_UnderwaterMaterial;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(m_UnderwaterShader))
            m_UnderwaterMaterial = new Material(m_UnderwaterShader, "Underwater (runtime)");
    }

    public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
    {
        var engine = Engine;
        var water = Water3Manager.Instance().m_SharedWaterMaterial;
        if (water != null) m_BlendColor = water.GetColor(WaterShaderNames.RefrColorDepth);
        var material = m_UnderwaterMaterial;
        if (material == null)
        {
            engine.Blit(source, destination);
            return;
        }
        var temporary = engine.GetTemporaryRenderTexture(source.Width, source.Height, 0);
        material.SetColor(DepthColorProperty, m_BlendColor);
        material.SetFloat(ColorFadeProperty, m_UnderwaterColorFade);
        material.SetVector(OffsetsProperty, new Vector4(1f, 0f, 0f, 0f));
        engine.Blit(source, temporary, material, 0);
        material.SetVector(OffsetsProperty, new Vector4(0f, 1f, 0f, 0f));
        engine.Blit(temporary, destination, material, 0);
        engine.ReleaseTemporaryRenderTexture(temporary);
    }
}
