using System.Numerics;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>Draws the shadow casters' depth from the main light into the shadow map, once a frame.</summary>
internal sealed unsafe class ShadowPass(Engine engine, GpuMeshCache meshes, ShaderLibrary shaders) : IDisposable
{
    readonly ShadowMap map = new();
    int drawnFrame = -1;

    public ShadowMap Map => map;

    /// <summary>This frame's map holds the casters; without it nothing receives shadows.</summary>
    public bool Ready { get; private set; }

    /// <summary>Depth bias of this frame's map, in its own depth units.</summary>
    public float Bias { get; private set; }

    /// <summary>The first camera of a frame draws the map, fitted to the main camera when there is one.</summary>
    public void Prepare(Camera camera, Light? light, int frame)
    {
        if (drawnFrame == frame) return;
        drawnFrame = frame;
        Ready = false;
        int size = engine.Graphics.Preset.ShadowMapSize;
        if (size <= 0)
        {
            map.Dispose();
            return;
        }
        if (light == null || light.Shadows == LightShadows.None || light.ShadowStrength <= 0) return;
        map.EnsureCreated(size);
        var fitTo = engine.MainCamera ?? camera;
        var (_, projection) = map.Fit(fitTo, light.Transform.Forward, engine.RenderSettings.ShadowDistance);
        // The bias is given in world units; the depth range of the light's box is 2 / M33.
        Bias = light.ShadowBias * MathF.Abs(projection.M33) * 0.5f + 0.5f / map.Size;
        var lightViewProjection = map.LightViewProjection;
        var frustum = new Frustum(lightViewProjection);

        map.Bind();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var program = shaders.Get(ShaderLibrary.Depth);
        Rlgl.EnableShader(program.Id);
        var all = engine.AllRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.CastShadows || !r.IsDrawable) continue;
            if (!frustum.Intersects(r.Bounds)) continue;
            var mesh = r.Mesh;
            var gpu = mesh == null ? null : meshes.Get(mesh, frame);
            if (gpu == null) continue;
            Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * lightViewProjection));
            Rlgl.EnableVertexArray(gpu.Vao);
            Rlgl.DrawVertexArrayElements(0, gpu.SubMeshStart.Length == 0 ? 0 : gpu.SubMeshStart[^1] + gpu.SubMeshCount[^1], null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Ready = true;
    }

    public void Dispose() => map.Dispose();
}
