using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using Material = CupRacer.Engine.Rendering.Material;

namespace CupRacer.Engine.Raylib.Drawing;

// Full-screen passes: image effects between render textures, and a camera's finished image onto the screen.
public sealed partial class RaylibRenderer
{
    public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        var t = Textures.GetTarget(destination);
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        DrawTextureFullScreen(source, material, pass);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, engine.ScreenWidth, engine.ScreenHeight);
    }

    protected override void Present(Camera camera, RenderTexture image)
    {
        Rlgl.DrawRenderBatchActive();
        screen.Bind();
        DrawTextureFullScreen(image, null, 0);
    }

    /// <summary>One program per shader: a pass of a multi-pass effect reads which one it is from "_Pass".</summary>
    void DrawTextureFullScreen(Texture? source, Material? material, int passIndex)
    {
        var program = material == null ? Shaders.Get(ShaderLibrary.Copy) : Shaders.Get(material, engine, ShaderLibrary.Copy);
        Rlgl.EnableShader(program.Id);
        if (material != null)
        {
            materials.Bind(program, material);
            GlUniform.Int(program.Location("_Pass"), passIndex);
            // Image passes may read the depth of the camera that just drew.
            SetCameraDepth(program);
            GlUniform.Time(program, engine.Time.FrameTime);
        }
        uint id = Textures.GetTextureId(source);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        GlUniform.Int(program.MainTex, 0);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        fullScreen.Draw();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }
}
