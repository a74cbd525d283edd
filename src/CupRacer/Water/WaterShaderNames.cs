/*
 * Gives the water code one spelling for the strings that materials and the engine look up by name,
 * so a changed value must also change in the shaders. Water3 imports the constants with using
 * static, while the fluid volume and the underwater pass qualify them.
 */
namespace CupRacer.Water;

/// <summary>The properties and keywords the water code hands its shaders, named once.</summary>
public static class WaterShaderNames
{
    public const string DistortParams = "_DistortParams";
    public const string InvFadeParemeter = "_InvFadeParemeter";
    public const string ShoreTiling = "_ShoreTiling";
    public const string Shininess = "_Shininess";
    public const string FoamWaveParams = "_FoamWaveParams";
    public const string WaveOffset = "_WaveOffset";
    /// <summary>
    /// Two bump layers as xy and zw: a wave scale of 0.04 is sent as (0.04, 0.04, 0.016, 0.018).
    /// </summary>
    public const string WaveScale4 = "_WaveScale4";
    public const string WaveMatrix = "_WaveMatrix";
    public const string WaveMatrix2 = "_WaveMatrix2";
    public const string WorldLightDir = "_WorldLightDir";
    public const string ReflectionTex = "_ReflectionTex";
    public const string Displacement = "_Displacement";
    public const string DisplacementXz = "_DisplacementXz";
    public const string RefrColorDepth = "_RefrColorDepth";

    /// <summary>
    /// Keywords come in on/off pairs and are global to the engine, so Water3 clears both halves
    /// when it is disabled.
    /// </summary>
    public const string ReflectionOn = "RT_REFLECTION_ON";
    public const string ReflectionOff = "RT_REFLECTION_OFF";
    public const string DisplacementOn = "WATER_DISPLACEMENT_ON";
    public const string DisplacementOff = "WATER_DISPLACEMENT_OFF";
    public const string EdgeBlendOn = "EDGEBLEND_ON";
    public const string EdgeBlendOff = "EDGEBLEND_OFF";
    public const string RefractionMaskOn = "REFRACTION_MASK_ON";
    public const string RefractionMaskOff = "REFRACTION_MASK_OFF";

    /// <summary>The water surface's own layer, which its reflection never draws.</summary>
    public const int WaterLayer = 4;
}
