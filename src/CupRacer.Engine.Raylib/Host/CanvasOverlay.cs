using System.Numerics;
using CupRacer.Engine.Raylib.Drawing;
using CupRacer.Engine.Raylib.UI;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Raylib.Host;

/// <summary>
/// Puts the UI into the window: the canvases over the finished frame, and the 3D text labels into
/// each camera's picture. It shares the scene renderer's textures, so a sprite is uploaded once.
/// </summary>
public sealed class CanvasOverlay : IHostExtension, IRaylibSceneDrawer
{
    readonly RaylibCanvasDrawer drawer;

    CanvasOverlay(RaylibCanvasDrawer drawer) => this.drawer = drawer;

    /// <summary>Makes the overlay for an opened host and hooks it into the host and its renderer.</summary>
    public static CanvasOverlay AttachTo(RaylibHost host, Engine engine)
    {
        var renderer = host.Renderer ?? throw new InvalidOperationException("Open the host before attaching the canvas overlay");
        var overlay = new CanvasOverlay(new RaylibCanvasDrawer(engine, renderer.Textures));
        host.Extensions.Add(overlay);
        renderer.SceneDrawers.Add(overlay);
        return overlay;
    }

    public void AfterRender(Engine engine) => drawer.Draw(engine);

    public void DrawInCamera(Engine engine, Camera camera, Matrix4x4 worldToCamera, Matrix4x4 projection) =>
        drawer.DrawLabels3D(engine, camera.Transform.Rotation, camera.CullingMask);

    public void Shutdown() => drawer.Dispose();
}
