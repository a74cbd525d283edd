using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Water;

/// <summary>Gives the camera on this object exactly the depth textures set here, replacing what it had.</summary>
public sealed class CameraDepthTextureMode : Behaviour
{
    [SerializeField] DepthTextureMode depthTextureMode;

    /// <summary>The setting; changing it applies it at once.</summary>
    public DepthTextureMode DepthTextureMode
    {
        get => depthTextureMode;
        set
        {
            depthTextureMode = value;
            Apply();
        }
    }

    protected override void Awake() => Apply();

    void Apply()
    {
        if (SceneObject.IsTemplate) return;
        var camera = GetComponent<Camera>();
        if (camera != null) camera.DepthTextureMode = depthTextureMode;
    }
}
