using System.Numerics;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>
/// Draws the opaque meshes' depth alone, for shaders that read "_CameraDepthTexture" (soft water
/// edges), at half the picture's size: what reads it fades over many pixels, and a software
/// rasteriser pays for every one.
/// </summary>
internal sealed unsafe class CameraDepthPass(Engine engine, ShaderLibrary shaders) : IDisposable
{
    // A framebuffer with only a depth texture, made again when the camera's picture changes size.
    uint framebuffer;
    int width, height;
    bool made;

    public uint Texture { get; private set; }

    /// <summary>False when the card would not take the framebuffer.</summary>
    public bool Draw(Camera camera, List<MeshDraw> opaque, Matrix4x4 viewProjection)
    {
        int w = (camera.PixelWidth + 1) / 2, h = (camera.PixelHeight + 1) / 2;
        if (!made || width != w || height != h)
        {
            if (made) Rlgl.UnloadFramebuffer(framebuffer);
            (made, width, height, framebuffer) = (true, w, h, Rlgl.LoadFramebuffer());
            Rlgl.EnableFramebuffer(framebuffer);
            Texture = Rlgl.LoadTextureDepth(w, h, false);
            Rlgl.TextureParameters(Texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(Texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.FramebufferAttach(framebuffer, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(framebuffer))
            {
                Rlgl.DisableFramebuffer();
                return false;
            }
        }
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(engine.InvertCulling ? Gl.CullFaceBack : Gl.CullFaceFront);
        var program = shaders.Get(ShaderLibrary.Depth);
        Rlgl.EnableShader(program.Id);
        for (int i = 0; i < opaque.Count; i++)
        {
            var d = opaque[i];
            Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(d.Renderer.Transform.LocalToWorldMatrix * viewProjection));
            Rlgl.EnableVertexArray(d.Mesh.Vao);
            Rlgl.DrawVertexArrayElements(d.Mesh.SubMeshStart[d.SubMesh], d.Mesh.SubMeshCount[d.SubMesh], null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        return true;
    }

    public void Dispose()
    {
        if (made) Rlgl.UnloadFramebuffer(framebuffer);
    }
}
