using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Water;

/// <summary>
/// Gives the camera on this object a companion, drawn just before it, that renders the scene's
/// normals into the global texture "_CameraNormalsTexture" (for shaders that shade foam or outlines
/// from them). Opaque materials are drawn with <see cref="normalsShader"/>; others are left out.
/// </summary>
public sealed class NormalsReplacementShader : Behaviour
{
    public const string GlobalTextureName = "_CameraNormalsTexture";
    public const string CompanionName = "Normals camera";
    public const string RenderTypeTag = "RenderType";

    [SerializeField] string? normalsShader;
    RenderTexture? renderTexture;
    Camera? camera;

    /// <summary>The replacement shader's name; set it before the first frame.</summary>
    public string? NormalsShader { get => normalsShader; set => normalsShader = value; }

    internal RenderTexture? NormalsTexture => renderTexture;
    internal Camera? Companion => camera;

    protected override void Start()
    {
        var source = GetComponent<Camera>() ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no camera to draw normals for");
        renderTexture = new RenderTexture(source.PixelWidth, source.PixelHeight, 24, GlobalTextureName);
        Engine.SetGlobalTexture(GlobalTextureName, renderTexture);

        var companion = new SceneObject(CompanionName);
        camera = companion.AddComponent<Camera>();
        camera.CopyFrom(source);
        companion.Transform.SetParent(Transform, true);
        camera.TargetTexture = renderTexture;
        if (!string.IsNullOrEmpty(normalsShader)) camera.SetReplacementShader(normalsShader, RenderTypeTag);
        camera.Depth = source.Depth - 1f;
    }
}
