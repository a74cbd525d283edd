/*
 * Fills a camera's background with a three-colour gradient in one full-screen draw. Draw starts
 * from the scene's colours, lets an active Skybox on the camera's object replace them, then hands
 * the shader the colours, the light and the inverse view-projection. It changes depth writes and
 * culling around the draw and turns both on again, but leaves the depth test as the caller set it.
 */
using System.Numerics;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using EngineColor = CupRacer.Engine.Color;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>
/// The sky gradient, drawn after the opaque meshes into what they left uncovered: the scene's sky
/// colours, or those of the camera's own sky material.
/// </summary>
internal sealed class SkyPass(Engine engine, ShaderLibrary shaders, FullScreenTriangle triangle)
{
    public void Draw(Camera camera, Matrix4x4 viewProjection, Light? light)
    {
        var settings = engine.RenderSettings;
        EngineColor top = settings.SkyTopColor, horizon = settings.SkyHorizonColor, bottom = settings.SkyBottomColor;
        var sky = camera.SceneObject.GetComponent<Skybox>();
        if (sky != null && sky.IsActiveAndEnabled && sky.Material != null)
        {
            var m = sky.Material;
            // Each colour is replaced on its own, so a material that has just the top property
            // keeps the scene's horizon and bottom.
            if (m.HasProperty(RenderSettings.SkyTopProperty)) top = m.GetColor(RenderSettings.SkyTopProperty);
            if (m.HasProperty(RenderSettings.SkyHorizonProperty)) horizon = m.GetColor(RenderSettings.SkyHorizonProperty);
            if (m.HasProperty(RenderSettings.SkyBottomProperty)) bottom = m.GetColor(RenderSettings.SkyBottomProperty);
        }
        var program = shaders.Get(ShaderLibrary.Sky);
        Rlgl.EnableShader(program.Id);
        Matrix4x4.Invert(viewProjection, out var inverse);
        Rlgl.SetUniformMatrix(program.Location("uInvViewProj"), Matrix4x4.Transpose(inverse));
        GlUniform.Vec3(program.Location("uSkyTop"), top);
        GlUniform.Vec3(program.Location("uSkyHorizon"), horizon);
        GlUniform.Vec3(program.Location("uSkyBottom"), bottom);
        GlUniform.Light(program, light, settings.PixelLightCount);
        // With depth writes off, the triangle leaves the opaque meshes' depth intact for whatever
        // is tested against it later.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        triangle.Draw();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }
}
