/*
 * Draws one camera's view into a render texture or the screen's target. DrawCamera prepares the
 * shadow map, the draw lists and the camera depth, then binds and clears the target. It draws
 * opaque meshes, sky, transparent meshes, scene drawers and effects in that order, and finally
 * resets the GL state. DrawMesh skips program and material work that the previous draw already
 * did, relying on lastProgram and lastMaterial, which must be forgotten after any other drawing.
 * The fields hold values for the camera being drawn, so cameras are drawn one at a time.
 */
using System.Numerics;
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using Material = CupRacer.Engine.Rendering.Material;

namespace CupRacer.Engine.Raylib.Drawing;

// One camera's picture: its target, the clear, the meshes in order, the sky, then what others draw into it.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Goes up by one per camera. A program whose stamp differs has not yet received this camera's
    /// scene uniforms.
    /// </summary>
    int pass;
    bool depthReady;
    string? replacementShader;
    Vector2 nearFar;
    int targetWidth, targetHeight;
    // What the last mesh drawn left bound; forgotten whenever other drawing may have changed it.
    GpuProgram? lastProgram;
    Material? lastMaterial;

    protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible)
    {
        // Flushes what raylib has batched so far, so it is drawn with the state and target it was
        // meant for.
        Rlgl.DrawRenderBatchActive();
        pass++;
        var light = engine.MainLight;
        shadows.Prepare(camera, light, frame);

        var view = camera.WorldToCameraMatrix;
        var projection = DrawingProjection(camera);
        // System.Numerics multiplies row vectors, so view comes first; the matrices are transposed
        // on upload for the shaders' column vectors.
        var viewProjection = view * projection;
        var eye = camera.Transform.Position;
        replacementShader = camera.ReplacementShader;
        draws.Fill(visible, eye, ReplacementTakesOpaqueOnly(camera), frame);
        var opaque = draws.Opaque;
        var transparent = draws.Transparent;
        // True only if the quality preset allows it, the camera asks for it and the depth drawing
        // succeeds. It needs the opaque list, so the lists are filled first.
        depthReady = engine.Graphics.Preset.DepthTexture && (camera.DepthTextureMode & DepthTextureMode.Depth) != 0
            && cameraDepth.Draw(camera, opaque, viewProjection);

        // Bound after the shadow and depth work, so the framebuffer that work leaves bound does
        // not matter here.
        BindTarget(target);
        Clear(camera);

        // DrawMesh uploads its own matrices; these are rlgl's, used by drawing that goes through
        // its batch.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Normally the faces GL counts as front are dropped, so a mesh's visible side is wound the
        // other way round. InvertCulling swaps this.
        Rlgl.SetCullFace(engine.InvertCulling ? Gl.CullFaceBack : Gl.CullFaceFront);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Slots 6 and 7 lie above those MaterialBinding hands out, so these two textures are bound
        // once and stay for all the camera's meshes.
        if (shadows.Ready)
        {
            Rlgl.ActiveTextureSlot(GlUniform.ShadowSlot);
            Rlgl.EnableTexture(shadows.Map.DepthTexture);
        }
        if (depthReady)
        {
            Rlgl.ActiveTextureSlot(GlUniform.DepthSlot);
            Rlgl.EnableTexture(cameraDepth.Texture);
        }
        nearFar = new Vector2(camera.NearClipPlane, camera.FarClipPlane);

        ForgetDrawState();
        for (int i = 0; i < opaque.Count; i++) DrawMesh(opaque[i], viewProjection, eye, light);
        if (camera.ClearFlags == CameraClearFlags.Skybox) sky.Draw(camera, viewProjection, light);

        if (transparent.Count > 0)
        {
            // Transparent meshes are still tested against the opaque depth but write none, so they
            // do not cut each other off; what lies on top follows the list's order.
            Rlgl.DisableDepthMask();
            // The sky may have bound its own program since the last opaque mesh.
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
                // A drawer that throws is logged and the next one still runs.
                try { SceneDrawers[i].DrawInCamera(engine, camera, view, projection); }
                catch (Exception e) { engine.Log.Error($"{e.GetType().Name} in scene drawer {SceneDrawers[i].GetType().Name}: {e.Message}"); }
                // Flushed per drawer, also after an exception, so its batched shapes are drawn
                // before the next drawer or the culling change.
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(engine.InvertCulling ? Gl.CullFaceBack : Gl.CullFaceFront);
        }
        // A replacement-shader picture holds meshes and perhaps sky, but no scene drawers or
        // effects.
        if (replacementShader == null) Effects.DrawEffects(engine, camera, view, projection);
        replacementShader = null;
        ForgetDrawState();
        draws.Clear();

        // From here on the state goes back to what raylib's own 2D drawing expects, including its
        // usual back-face culling.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        // Only a render texture is unbound; the screen's target stays bound.
        if (target != null) Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        Rlgl.SetCullFace(Gl.CullFaceBack);
    }

    void BindTarget(RenderTexture? target)
    {
        if (target == null)
        {
            screen.Bind();
            (targetWidth, targetHeight) = (engine.ScreenWidth, engine.ScreenHeight);
            return;
        }
        var t = Textures.GetTarget(target);
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        (targetWidth, targetHeight) = (t.Width, t.Height);
    }

    static void Clear(Camera camera)
    {
        // Clear flags without a case here leave both colour and depth as they were.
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
                // Without this, later draws would write no colour.
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped: 0.2 gives 51, and 1.2 gives 306 and then 255.
    /// </summary>
    static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>A replacement by "RenderType" draws the opaque materials only: the others have a render type the replacement does not know.</summary>
    static bool ReplacementTakesOpaqueOnly(Camera camera) =>
        camera.ReplacementShader != null && !string.IsNullOrEmpty(camera.ReplacementTag);

    void DrawMesh(in MeshDraw d, Matrix4x4 viewProjection, Vector3 eye, Light? light)
    {
        // A replacement stands in for the material's shader only; the material's properties are
        // still bound to it below.
        var program = replacementShader == null
            ? Shaders.Get(d.Material, engine, ShaderLibrary.Lit)
            : Shaders.Get(replacementShader, d.Material, engine, ShaderLibrary.Lit);
        // A draw right after one with the same program and material finds its uniforms and textures in place.
        bool same = ReferenceEquals(program, lastProgram) && ReferenceEquals(d.Material, lastMaterial);
        // Tested apart from the material: two materials sharing a program cost one EnableShader
        // and two Bind calls.
        if (!ReferenceEquals(program, lastProgram)) Rlgl.EnableShader(program.Id);
        lastProgram = program;
        lastMaterial = d.Material;
        // Uniform values stay with their program, so once per camera is enough even if other
        // programs are used in between.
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
        // Set for each mesh, since neighbours sharing a material may differ in ReceiveShadows.
        int receives = shadows.Ready && d.Renderer.ReceiveShadows ? 1 : 0;
        GlUniform.Int(program.Location("uShadows"), receives);
        if (!same) materials.Bind(program, d.Material);

        var gpu = d.Mesh;
        Rlgl.EnableVertexArray(gpu.Vao);
        // A missing attribute reads a constant instead: white, straight up, or UV 0. These
        // constants belong to the context, not the vertex array, so they are set before each draw
        // that needs them.
        if (!gpu.HasColors) { var white = Vector4.One; Rlgl.SetVertexAttributeDefault((int)Gl.AttribColor, &white, (int)ShaderAttributeDataType.Vec4, 4); }
        if (!gpu.HasNormals) { var up = Vector3.UnitY; Rlgl.SetVertexAttributeDefault((int)Gl.AttribNormal, &up, (int)ShaderAttributeDataType.Vec3, 3); }
        if (!gpu.HasUv) { var zero = Vector2.Zero; Rlgl.SetVertexAttributeDefault((int)Gl.AttribTexCoord, &zero, (int)ShaderAttributeDataType.Vec2, 2); }
        if (program.CullOff) Rlgl.DisableBackfaceCulling();
        // Start and count are in indices. The null pointer makes GL read from the index buffer
        // recorded in the bound vertex array.
        Rlgl.DrawVertexArrayElements(gpu.SubMeshStart[d.SubMesh], gpu.SubMeshCount[d.SubMesh], null);
        if (program.CullOff) Rlgl.EnableBackfaceCulling();
    }

    void ForgetDrawState() => (lastProgram, lastMaterial) = (null, null);

    /// <summary>What every mesh of this camera shares: light, ambient, fog, shadow map, camera depth, target size, time.</summary>
    void SetSceneUniforms(GpuProgram program, Vector3 eye, Light? light)
    {
        var s = engine.RenderSettings;
        GlUniform.Light(program, light, s.PixelLightCount);
        GlUniform.Vec3(program.Location("uAmbient"), s.AmbientLight);
        GlUniform.Vec3(program.Location("uSkyTop"), s.SkyTopColor);
        GlUniform.Vec3(program.Location("uSkyBottom"), s.SkyBottomColor);
        var cam = eye;
        Rlgl.SetUniform(program.Location("uCameraPos"), &cam, Gl.UniformVec3, 1);
        GlUniform.Int(program.Location("uFog"), s.Fog ? 1 : 0);
        GlUniform.Vec3(program.Location("uFogColor"), s.FogColor);
        GlUniform.Vec2(program.Location("uFogRange"), new Vector2(s.FogStartDistance, s.FogEndDistance));
        // Set even without a shadow map, so the sampler does not stay on slot 0, which the
        // material's textures use.
        GlUniform.Int(program.Location("uShadowMap"), GlUniform.ShadowSlot);
        // Without a map these keep their earlier values, and DrawMesh sets uShadows to 0.
        if (shadows.Ready)
        {
            Rlgl.SetUniformMatrix(program.LightViewProj, Matrix4x4.Transpose(shadows.Map.LightViewProjection));
            GlUniform.Float(program.Location("uShadowStrength"), light?.ShadowStrength ?? 0f);
            GlUniform.Float(program.Location("uShadowBias"), shadows.Bias);
            // One texel's size in texture coordinates: 1/1024 for a map of 1024.
            GlUniform.Vec2(program.Location("uShadowTexel"), new Vector2(1f / shadows.Map.Size));
        }
        SetCameraDepth(program);
        // Width, height, then one plus the size of a pixel: a width of 1000 gives 1.001 in z.
        GlUniform.Vec4(program.Location("_ScreenParams"), new Vector4(targetWidth, targetHeight, 1f + 1f / targetWidth, 1f + 1f / targetHeight));
        GlUniform.Time(program, engine.Time.FrameTime);
    }

    /// <summary>The camera that drew last: its depth texture, whether it has one, and its clip planes.</summary>
    void SetCameraDepth(GpuProgram program)
    {
        GlUniform.Int(program.Location("_CameraDepthTexture"), GlUniform.DepthSlot);
        GlUniform.Int(program.Location("_HasCameraDepth"), depthReady ? 1 : 0);
        GlUniform.Vec2(program.Location("_CameraNearFar"), nearFar);
    }
}
