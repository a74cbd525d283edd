using System.Numerics;
using System.Runtime.InteropServices;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Effects;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using Material = CupRacer.Engine.Rendering.Material;
using Mesh = CupRacer.Engine.Rendering.Mesh;
using Texture2D = CupRacer.Engine.Rendering.Texture2D;
using EngineColor = CupRacer.Engine.Color;

namespace CupRacer.Engine.Raylib.Drawing;

/// <summary>Draws more into a camera's picture with Raylib's own calls (3D labels, debug lines), after the opaque meshes.</summary>
public interface IRaylibSceneDrawer
{
    /// <summary>rlgl's matrices hold the camera's view and projection; depth testing is on. Flush what you batch before returning.</summary>
    void DrawInCamera(Engine engine, Camera camera, Matrix4x4 worldToCamera, Matrix4x4 projection);
}

/// <summary>
/// Draws the engine's cameras with OpenGL 3.3 through rlgl: sky gradient or colour clear, lit
/// meshes with a soft shadow map from the main directional light, transparent materials last and
/// back to front, render-texture targets and full-screen image passes.
/// </summary>
/// <remarks>
/// Winding: a camera's view mirrors z (see <see cref="Camera"/>), so the game's front faces, which
/// wind clockwise on screen, are what OpenGL calls back faces; the renderer culls OpenGL's front
/// faces, or its back faces while <see cref="Engine.InvertCulling"/> is set. Matrices are handed
/// to GL for column vectors, the transposes of the engine's row-vector ones.
/// </remarks>
public sealed unsafe class RaylibRenderer : SceneRenderer, IDisposable
{
    const int ShadowSlot = 7;
    const int DepthSlot = 6;
    const int SweepEvery = 60;

    readonly Engine engine;
    readonly GpuMeshCache meshes;
    readonly ShadowMap shadowMap = new();
    readonly MsaaTarget msaa = new();
    readonly List<Draw> opaque = new(), transparent = new();
    // Sorting a list through a comparer wraps it in a new delegate each time; a span takes these as they are.
    static readonly Comparison<Draw> BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    static readonly Comparison<Draw> FrontToBack = (a, b) => a.Distance.CompareTo(b.Distance);
    uint fullScreenVao, fullScreenPositions, fullScreenUvs;
    int frame, pass, shadowFrame = -1;
    bool shadowsReady, depthReady;
    // This frame's screen picture goes to the multisampled target, and something was drawn there.
    bool screenToMsaa, drewToMsaa, msaaRefused;
    DepthTarget? depthTarget;
    string? replacementShader;
    Vector2 nearFar;
    int targetWidth, targetHeight;
    float shadowBias;
    Matrix4x4 savedProjection, savedModelview;
    // What the last mesh drawn left bound; forgotten whenever other drawing may have changed it.
    GpuProgram? lastProgram;
    Material? lastMaterial;

    public RaylibRenderer(Engine engine)
    {
        this.engine = engine;
        meshes = new GpuMeshCache(engine.Log);
        Effects = new EffectsDrawer(Textures);
        Shaders = new ShaderLibrary(shadowMap.HardwareCompare);
    }

    public ShaderLibrary Shaders { get; }

    public GpuTextureCache Textures { get; } = new();

    /// <summary>Drawn into every camera after its opaque meshes.</summary>
    public List<IRaylibSceneDrawer> SceneDrawers { get; } = new();

    /// <summary>Particle systems and trails, drawn into every camera after its transparent meshes.</summary>
    public EffectsDrawer Effects { get; }

    /// <summary>Meshes held on the card right now.</summary>
    public int UploadedMeshCount => meshes.Count;

    struct Draw
    {
        public Renderer Renderer;
        public GpuMesh Mesh;
        public Material Material;
        public int SubMesh;
        public float Distance;
    }

    protected override void BeginFrame(Engine e)
    {
        frame++;
        Textures.BeginFrame(frame);
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();
        PrepareMsaa(e);
    }

    /// <summary>Anti-aliasing as the quality asks, on the multisampled target; without it, straight onto the window.</summary>
    void PrepareMsaa(Engine e)
    {
        int samples = e.Graphics.Preset.MsaaSamples;
        screenToMsaa = samples > 1 && msaa.Ensure(e.ScreenWidth, e.ScreenHeight, samples);
        if (samples <= 1) msaa.Dispose();
        else if (!screenToMsaa && !msaaRefused)
        {
            msaaRefused = true;
            e.Log.Warning(msaa.Available
                ? $"Anti-aliasing is off: a {samples}x multisampled picture could not be made (at most {msaa.MaxSamples} samples)"
                : "Anti-aliasing is off: this OpenGL lacks multisampled framebuffers");
        }
    }

    /// <summary>Whether this frame's screen picture is anti-aliased (see <see cref="GraphicsPreset.MsaaSamples"/>).</summary>
    public int ScreenSamples => screenToMsaa ? msaa.Samples : 0;

    protected override void EndFrame(Engine e)
    {
        if (drewToMsaa)
        {
            Rlgl.DrawRenderBatchActive();
            msaa.Resolve();
            drewToMsaa = false;
        }
        RestoreRaylibState();
        if (frame % SweepEvery == 0)
        {
            meshes.Sweep(frame);
            Textures.Sweep();
        }
    }

    void RestoreRaylibState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Gl.CullFaceBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // ---- one camera ----

    protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible)
    {
        Rlgl.DrawRenderBatchActive();
        pass++;
        var light = engine.MainLight;
        PrepareShadows(camera, light);

        var view = camera.WorldToCameraMatrix;
        var projection = DrawingProjection(camera);
        var viewProjection = view * projection;
        var eye = camera.Transform.Position;
        replacementShader = camera.ReplacementShader;
        Sort(visible, eye, ReplacementTakesOpaqueOnly(camera));
        depthReady = engine.Graphics.Preset.DepthTexture && (camera.DepthTextureMode & DepthTextureMode.Depth) != 0
            && DrawDepthTexture(camera, viewProjection);

        BindTarget(target);
        Clear(camera);

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(engine.InvertCulling ? Gl.CullFaceBack : Gl.CullFaceFront);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (shadowsReady)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowMap.DepthTexture);
        }
        if (depthReady)
        {
            Rlgl.ActiveTextureSlot(DepthSlot);
            Rlgl.EnableTexture(depthTarget!.Texture);
        }
        nearFar = new Vector2(camera.NearClipPlane, camera.FarClipPlane);

        ForgetDrawState();
        for (int i = 0; i < opaque.Count; i++) DrawMesh(opaque[i], viewProjection, eye, light);
        if (camera.ClearFlags == CameraClearFlags.Skybox) DrawSky(camera, viewProjection, light);

        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            ForgetDrawState();
            for (int i = 0; i < transparent.Count; i++) DrawMesh(transparent[i], viewProjection, eye, light);
            Rlgl.EnableDepthMask();
        }
        // After the see-through meshes: text over the water would otherwise be washed out by it, as
        // the labels write no depth for the water to test against.
        if (SceneDrawers.Count > 0 && replacementShader == null)
        {
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < SceneDrawers.Count; i++)
            {
                try { SceneDrawers[i].DrawInCamera(engine, camera, view, projection); }
                catch (Exception e) { engine.Log.Error($"{e.GetType().Name} in scene drawer {SceneDrawers[i].GetType().Name}: {e.Message}"); }
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(engine.InvertCulling ? Gl.CullFaceBack : Gl.CullFaceFront);
        }
        if (replacementShader == null) Effects.DrawEffects(engine, camera, view, projection);
        replacementShader = null;
        ForgetDrawState();
        opaque.Clear();
        transparent.Clear();

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        if (target != null) Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        Rlgl.SetCullFace(Gl.CullFaceBack);
    }

    void BindTarget(RenderTexture? target)
    {
        if (target == null)
        {
            BindScreen();
            (targetWidth, targetHeight) = (engine.ScreenWidth, engine.ScreenHeight);
            return;
        }
        var t = Textures.GetTarget(target);
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        (targetWidth, targetHeight) = (t.Width, t.Height);
    }

    /// <summary>The screen's picture: the multisampled target when anti-aliasing, else the window.</summary>
    void BindScreen()
    {
        if (screenToMsaa)
        {
            Rlgl.EnableFramebuffer(msaa.Id);
            drewToMsaa = true;
        }
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, engine.ScreenWidth, engine.ScreenHeight);
    }

    void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                Rlgl.ClearColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Skybox:
                // The sky itself is drawn after the opaque meshes, into what they left uncovered.
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                // glClear keeps to the colour mask: with colours masked off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    void DrawSky(Camera camera, Matrix4x4 viewProjection, Light? light)
    {
        var settings = engine.RenderSettings;
        EngineColor top = settings.SkyTopColor, horizon = settings.SkyHorizonColor, bottom = settings.SkyBottomColor;
        var sky = camera.SceneObject.GetComponent<Skybox>();
        if (sky != null && sky.IsActiveAndEnabled && sky.Material != null)
        {
            var m = sky.Material;
            if (m.HasProperty(RenderSettings.SkyTopProperty)) top = m.GetColor(RenderSettings.SkyTopProperty);
            if (m.HasProperty(RenderSettings.SkyHorizonProperty)) horizon = m.GetColor(RenderSettings.SkyHorizonProperty);
            if (m.HasProperty(RenderSettings.SkyBottomProperty)) bottom = m.GetColor(RenderSettings.SkyBottomProperty);
        }
        var program = Shaders.Get(ShaderLibrary.Sky);
        Rlgl.EnableShader(program.Id);
        Matrix4x4.Invert(viewProjection, out var inverse);
        Rlgl.SetUniformMatrix(program.Location("uInvViewProj"), Matrix4x4.Transpose(inverse));
        SetVec3(program.Location("uSkyTop"), top);
        SetVec3(program.Location("uSkyHorizon"), horizon);
        SetVec3(program.Location("uSkyBottom"), bottom);
        SetLight(program, light);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawFullScreen();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    /// <summary>A replacement by "RenderType" draws the opaque materials only: the others have a render type the replacement does not know.</summary>
    static bool ReplacementTakesOpaqueOnly(Camera camera) =>
        camera.ReplacementShader != null && !string.IsNullOrEmpty(camera.ReplacementTag);

    void Sort(IReadOnlyList<Renderer> visible, Vector3 eye, bool opaqueOnly)
    {
        opaque.Clear();
        transparent.Clear();
        for (int i = 0; i < visible.Count; i++)
        {
            if (visible[i] is not MeshRenderer renderer) continue;
            var mesh = renderer.Mesh;
            if (mesh == null) continue;
            var gpu = meshes.Get(mesh, frame);
            if (gpu == null) continue;
            var materials = renderer.SharedMaterials;
            if (materials.Length == 0) continue;
            float distance = Vector3.DistanceSquared(renderer.Bounds.center, eye);
            for (int s = 0; s < gpu.SubMeshStart.Length; s++)
            {
                var material = materials[System.Math.Min(s, materials.Length - 1)];
                if (material == null || gpu.SubMeshCount[s] == 0) continue;
                var draw = new Draw { Renderer = renderer, Mesh = gpu, Material = material, SubMesh = s, Distance = distance };
                if (opaqueOnly && material.RenderQueue >= 2500) continue;
                if (material.RenderQueue >= 3000) transparent.Add(draw);
                else opaque.Add(draw);
            }
        }
        if (transparent.Count > 1) CollectionsMarshal.AsSpan(transparent).Sort(BackToFront);
        // Near ones first: what they cover fails the depth test before it is shaded.
        if (opaque.Count > 1) CollectionsMarshal.AsSpan(opaque).Sort(FrontToBack);
    }

    void DrawMesh(in Draw d, Matrix4x4 viewProjection, Vector3 eye, Light? light)
    {
        var program = replacementShader == null
            ? Shaders.Get(d.Material, engine, ShaderLibrary.Lit)
            : Shaders.Get(replacementShader, d.Material, engine, ShaderLibrary.Lit);
        // A draw right after one with the same program and material finds its uniforms and textures in place.
        bool same = ReferenceEquals(program, lastProgram) && ReferenceEquals(d.Material, lastMaterial);
        if (!ReferenceEquals(program, lastProgram)) Rlgl.EnableShader(program.Id);
        lastProgram = program;
        lastMaterial = d.Material;
        if (program.SceneUniformsStamp != pass)
        {
            program.SceneUniformsStamp = pass;
            SetSceneUniforms(program, eye, light);
        }
        var model = d.Renderer.Transform.LocalToWorldMatrix;
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inverse);
        // For column vectors the normal matrix is the inverse transpose; transposed once more for upload.
        Rlgl.SetUniformMatrix(program.NormalMatrix, inverse);
        int receives = shadowsReady && d.Renderer.ReceiveShadows ? 1 : 0;
        SetInt(program.Location("uShadows"), receives);
        if (!same) SetMaterial(program, d.Material);

        var gpu = d.Mesh;
        Rlgl.EnableVertexArray(gpu.Vao);
        if (!gpu.HasColors) { var white = Vector4.One; Rlgl.SetVertexAttributeDefault((int)Gl.AttribColor, &white, (int)ShaderAttributeDataType.Vec4, 4); }
        if (!gpu.HasNormals) { var up = Vector3.UnitY; Rlgl.SetVertexAttributeDefault((int)Gl.AttribNormal, &up, (int)ShaderAttributeDataType.Vec3, 3); }
        if (!gpu.HasUv) { var zero = Vector2.Zero; Rlgl.SetVertexAttributeDefault((int)Gl.AttribTexCoord, &zero, (int)ShaderAttributeDataType.Vec2, 2); }
        if (program.CullOff) Rlgl.DisableBackfaceCulling();
        Rlgl.DrawVertexArrayElements(gpu.SubMeshStart[d.SubMesh], gpu.SubMeshCount[d.SubMesh], null);
        if (program.CullOff) Rlgl.EnableBackfaceCulling();
    }

    void ForgetDrawState() => (lastProgram, lastMaterial) = (null, null);

    void SetSceneUniforms(GpuProgram program, Vector3 eye, Light? light)
    {
        var s = engine.RenderSettings;
        SetLight(program, light);
        SetVec3(program.Location("uAmbient"), s.AmbientLight);
        SetVec3(program.Location("uSkyTop"), s.SkyTopColor);
        SetVec3(program.Location("uSkyBottom"), s.SkyBottomColor);
        var cam = eye;
        Rlgl.SetUniform(program.Location("uCameraPos"), &cam, Gl.UniformVec3, 1);
        SetInt(program.Location("uFog"), s.Fog ? 1 : 0);
        SetVec3(program.Location("uFogColor"), s.FogColor);
        var range = new Vector2(s.FogStartDistance, s.FogEndDistance);
        Rlgl.SetUniform(program.Location("uFogRange"), &range, Gl.UniformVec2, 1);
        SetInt(program.Location("uShadowMap"), ShadowSlot);
        if (shadowsReady)
        {
            Rlgl.SetUniformMatrix(program.LightViewProj, Matrix4x4.Transpose(shadowMap.LightViewProjection));
            SetFloat(program.Location("uShadowStrength"), light?.ShadowStrength ?? 0f);
            SetFloat(program.Location("uShadowBias"), shadowBias);
            var texel = new Vector2(1f / shadowMap.Size);
            Rlgl.SetUniform(program.Location("uShadowTexel"), &texel, Gl.UniformVec2, 1);
        }
        SetInt(program.Location("_CameraDepthTexture"), DepthSlot);
        SetInt(program.Location("_HasCameraDepth"), depthReady ? 1 : 0);
        var nf = nearFar;
        Rlgl.SetUniform(program.Location("_CameraNearFar"), &nf, Gl.UniformVec2, 1);
        var screen = new Vector4(targetWidth, targetHeight, 1f + 1f / targetWidth, 1f + 1f / targetHeight);
        Rlgl.SetUniform(program.Location("_ScreenParams"), &screen, Gl.UniformVec4, 1);
        float t = engine.Time.FrameTime;
        var time = new Vector4(t / 20f, t, t * 2f, t * 3f);
        Rlgl.SetUniform(program.Time, &time, Gl.UniformVec4, 1);
    }

    void SetLight(GpuProgram program, Light? light)
    {
        var dir = light != null ? light.Transform.Forward : new Vector3(0.3f, -1f, 0.4f);
        Rlgl.SetUniform(program.Location("uLightDir"), &dir, Gl.UniformVec3, 1);
        var colour = light != null && engine.RenderSettings.PixelLightCount > 0 ? light.Color * light.Intensity : new EngineColor(0, 0, 0, 0);
        SetVec3(program.Location("uLightColor"), colour);
    }

    /// <summary>Every property of the material goes to the uniform of the same name; textures take slots from 0.</summary>
    void SetMaterial(GpuProgram program, Material material)
    {
        foreach (var (name, value) in material.FloatTable) SetFloat(program.Location(name), value);
        foreach (var (name, value) in material.VectorTable)
        {
            int loc = program.Location(name);
            if (loc < 0) continue;
            var v = value;
            Rlgl.SetUniform(loc, &v, Gl.UniformVec4, 1);
        }
        foreach (var (name, value) in material.MatrixTable)
        {
            int loc = program.Location(name);
            if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(value));
        }
        SetFloat(program.ShaderLod, material.ShaderLod);
        int slot = 0, hasMain = 0;
        foreach (var (name, texture) in material.TextureTable)
        {
            int loc = program.Location(name);
            if (loc < 0 || slot >= DepthSlot) continue;
            uint id = Textures.GetTextureId(texture);
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            SetInt(loc, slot);
            if (loc == program.MainTex) hasMain = 1;
            slot++;
        }
        foreach (var (name, texture) in engine.GlobalTextureTable)
        {
            int loc = program.Location(name);
            if (loc < 0 || slot >= DepthSlot || material.TextureTable.ContainsKey(name)) continue;
            uint id = Textures.GetTextureId(texture);
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(id);
            SetInt(loc, slot);
            slot++;
        }
        Rlgl.ActiveTextureSlot(0);
        SetInt(program.HasTexture, hasMain);
    }

    // ---- the camera's depth texture ----

    /// <summary>A framebuffer with only a depth texture, the size of a camera's picture.</summary>
    sealed class DepthTarget
    {
        public uint Framebuffer, Texture;
        public int Width, Height;
    }

    /// <summary>
    /// Draws the opaque meshes' depth alone, for shaders that read "_CameraDepthTexture" (soft water
    /// edges), at half the picture's size: what reads it fades over many pixels, and a software
    /// rasteriser pays for every one.
    /// </summary>
    bool DrawDepthTexture(Camera camera, Matrix4x4 viewProjection)
    {
        int w = (camera.PixelWidth + 1) / 2, h = (camera.PixelHeight + 1) / 2;
        if (depthTarget == null || depthTarget.Width != w || depthTarget.Height != h)
        {
            if (depthTarget != null) Rlgl.UnloadFramebuffer(depthTarget.Framebuffer);
            depthTarget = new DepthTarget { Width = w, Height = h, Framebuffer = Rlgl.LoadFramebuffer() };
            Rlgl.EnableFramebuffer(depthTarget.Framebuffer);
            depthTarget.Texture = Rlgl.LoadTextureDepth(w, h, false);
            Rlgl.TextureParameters(depthTarget.Texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.TextureParameters(depthTarget.Texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
            Rlgl.FramebufferAttach(depthTarget.Framebuffer, depthTarget.Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(depthTarget.Framebuffer))
            {
                Rlgl.DisableFramebuffer();
                return false;
            }
        }
        Rlgl.EnableFramebuffer(depthTarget.Framebuffer);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(engine.InvertCulling ? Gl.CullFaceBack : Gl.CullFaceFront);
        var program = Shaders.Get(ShaderLibrary.Depth);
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

    // ---- shadows ----

    void PrepareShadows(Camera camera, Light? light)
    {
        if (shadowFrame == frame) return;
        shadowFrame = frame;
        shadowsReady = false;
        int size = engine.Graphics.Preset.ShadowMapSize;
        if (size <= 0)
        {
            shadowMap.Dispose();
            return;
        }
        if (light == null || light.Shadows == LightShadows.None || light.ShadowStrength <= 0) return;
        shadowMap.EnsureCreated(size);
        var fitTo = engine.MainCamera ?? camera;
        var (_, projection) = shadowMap.Fit(fitTo, light.Transform.Forward, engine.RenderSettings.ShadowDistance);
        // The bias is given in world units; the depth range of the light's box is 2 / M33.
        shadowBias = light.ShadowBias * MathF.Abs(projection.M33) * 0.5f + 0.5f / shadowMap.Size;
        var lightViewProjection = shadowMap.LightViewProjection;
        var frustum = new Frustum(lightViewProjection);

        shadowMap.Bind();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var program = Shaders.Get(ShaderLibrary.Depth);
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
        shadowsReady = true;
    }

    // ---- full-screen passes ----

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
        BindScreen();
        DrawTextureFullScreen(image, null, 0);
    }

    /// <summary>One program per shader: a pass of a multi-pass effect reads which one it is from "_Pass".</summary>
    void DrawTextureFullScreen(Texture? source, Material? material, int passIndex)
    {
        var program = material == null ? Shaders.Get(ShaderLibrary.Copy) : Shaders.Get(material, engine, ShaderLibrary.Copy);
        Rlgl.EnableShader(program.Id);
        if (material != null)
        {
            SetMaterial(program, material);
            SetInt(program.Location("_Pass"), passIndex);
            // Image passes may read the depth of the camera that just drew.
            SetInt(program.Location("_CameraDepthTexture"), DepthSlot);
            SetInt(program.Location("_HasCameraDepth"), depthReady ? 1 : 0);
            var nf = nearFar;
            Rlgl.SetUniform(program.Location("_CameraNearFar"), &nf, Gl.UniformVec2, 1);
            float t = engine.Time.FrameTime;
            var time = new Vector4(t / 20f, t, t * 2f, t * 3f);
            Rlgl.SetUniform(program.Time, &time, Gl.UniformVec4, 1);
        }
        uint id = Textures.GetTextureId(source);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        SetInt(program.MainTex, 0);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        DrawFullScreen();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawFullScreen()
    {
        if (fullScreenVao == 0)
        {
            var positions = stackalloc float[] { -1, -1, 0, 3, -1, 0, -1, 3, 0 };
            var uvs = stackalloc float[] { 0, 0, 2, 0, 0, 2 };
            fullScreenVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(fullScreenVao);
            fullScreenPositions = Rlgl.LoadVertexBuffer(positions, 9 * 4, false);
            Rlgl.SetVertexAttribute(Gl.AttribPosition, 3, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(Gl.AttribPosition);
            fullScreenUvs = Rlgl.LoadVertexBuffer(uvs, 6 * 4, false);
            Rlgl.SetVertexAttribute(Gl.AttribTexCoord, 2, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(Gl.AttribTexCoord);
        }
        Rlgl.EnableVertexArray(fullScreenVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
    }

    // ---- uniforms ----

    static void SetFloat(int loc, float value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, Gl.UniformFloat, 1);
    }

    static void SetInt(int loc, int value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, Gl.UniformInt, 1);
    }

    static void SetVec3(int loc, EngineColor c)
    {
        if (loc < 0) return;
        var v = new Vector3(c.r, c.g, c.b);
        Rlgl.SetUniform(loc, &v, Gl.UniformVec3, 1);
    }

    static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        meshes.Dispose();
        Textures.Dispose();
        shadowMap.Dispose();
        msaa.Dispose();
        Shaders.Dispose();
        if (depthTarget != null) Rlgl.UnloadFramebuffer(depthTarget.Framebuffer);
        if (fullScreenVao != 0)
        {
            Rlgl.UnloadVertexArray(fullScreenVao);
            Rlgl.UnloadVertexBuffer(fullScreenPositions);
            Rlgl.UnloadVertexBuffer(fullScreenUvs);
            fullScreenVao = 0;
        }
    }
}
