using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Water;

/// <summary>Makes the camera on this object draw a depth texture as well (its other depth textures stay).</summary>
public sealed class FixMobileDepth : Behaviour
{
    protected override void Awake()
    {
        var camera = GetComponent<Camera>();
        if (camera != null) camera.DepthTextureMode |= DepthTextureMode.Depth;
    }
}
