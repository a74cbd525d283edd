using System.Numerics;
using System.Runtime.InteropServices;
using CupRacer.Engine.Raylib.Drawing;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = CupRacer.Engine.Color;
using Material = CupRacer.Engine.Rendering.Material;
using RenderTexture = CupRacer.Engine.Rendering.RenderTexture;
using Texture = CupRacer.Engine.Rendering.Texture;
using Texture2D = Raylib_cs.Texture2D;

namespace CupRacer.Bench.Window;

/// <summary>
/// The window figure's like-for-like side: raylib alone, without the engine's renderer, drawing what
/// the game's main camera drew last frame, where the game put it, each submesh with the very program
/// the game draws its material with (the variant of its keywords and level of detail), the
/// material's properties and the scene's light, sky colours, fog, camera and time as uniforms,
/// opaque first and then transparent back to front, with the renderer's blend, depth-write and cull
/// state. Left out, being passes of their own: the shadow map (uShadows 0), the camera depth texture
/// (_HasCameraDepth 0), the sky (a clear in the horizon colour), the reflection render (the water
/// samples a copy of the reflection the game made last), particles, trails and UI. The picture's
/// per-pixel cost is on both sides, so what the game loses against this is the engine's.
/// </summary>
sealed unsafe class BareShadedScene(RaylibRenderer renderer, MeshUploads uploads) : IDisposable
{
    // rlgl's numbers that Raylib-cs names only as C macros. The engine's view mirrors z, so the
    // game's front faces are what OpenGL calls back faces: the renderer culls GL's front (0).
    const int CullFront = 0, CullBack = 1;
    const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;
    const int AttribTexCoord = 1, AttribNormal = 2, AttribColor = 3;
    // The renderer's slots for the camera depth texture and the shadow map; material textures take those below.
    const int DepthSlot = 6, ShadowSlot = 7;
    const int TransparentQueue = 3000;

    /// <summary>A game program with the uniform locations this side sets, looked up when the scene is captured.</summary>
    sealed class Program
    {
        readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
        public readonly uint Id;
        public readonly bool CullOff;
        public readonly int Mvp, Model, NormalMatrix, Shadows, HasTexture, LightDir, LightColor, Ambient, SkyTop, SkyBottom,
            CameraPos, Fog, FogColor, FogRange, ShadowMap, DepthTexture, HasCameraDepth, NearFar, ScreenParams, Time;

        /// <summary>The frame in which the scene's uniforms were last set on this program.</summary>
        public int Stamp = -1;

        public Program(uint id, bool cullOff)
        {
            Id = id;
            CullOff = cullOff;
            Mvp = Location("uMvp");
            Model = Location("uModel");
            NormalMatrix = Location("uNormalMatrix");
            Shadows = Location("uShadows");
            HasTexture = Location("uHasTexture");
            LightDir = Location("uLightDir");
            LightColor = Location("uLightColor");
            Ambient = Location("uAmbient");
            SkyTop = Location("uSkyTop");
            SkyBottom = Location("uSkyBottom");
            CameraPos = Location("uCameraPos");
            Fog = Location("uFog");
            FogColor = Location("uFogColor");
            FogRange = Location("uFogRange");
            ShadowMap = Location("uShadowMap");
            DepthTexture = Location("_CameraDepthTexture");
            HasCameraDepth = Location("_HasCameraDepth");
            NearFar = Location("_CameraNearFar");
            ScreenParams = Location("_ScreenParams");
            Time = Location("_Time");
        }

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out int loc))
            {
                loc = RL.GetShaderLocation(new Shader { Id = Id }, name);
                locations[name] = loc;
            }
            return loc;
        }
    }

    enum Kind : byte { Float, Vector, Matrix }

    /// <summary>A material property as its program gets it.</summary>
    struct Uniform
    {
        public int Location;
        public Kind Kind;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
    }

    struct Binding
    {
        public int Location, Slot;
        public uint Texture;
    }

    struct DrawCall
    {
        public Program Program;
        public UploadedMesh Mesh;
        public int Start, Count;
        // As the renderer hands them to GL.
        public Matrix4x4 Mvp, Model, NormalMatrix;
        public int FirstUniform, UniformCount, FirstBinding, BindingCount, HasTexture;
        public float Distance;
    }

    sealed class BackToFront : IComparer<DrawCall>
    {
        public int Compare(DrawCall a, DrawCall b) => b.Distance.CompareTo(a.Distance);
    }

    readonly Dictionary<uint, Program> programs = new();
    /// <summary>Where a render texture's picture is copied to, and in which capture it was last.</summary>
    sealed class TextureCopy
    {
        public uint Framebuffer, Texture;
        public int Width, Height, Capture = -1;
    }

    readonly Dictionary<RenderTexture, TextureCopy> copies = new(ReferenceEqualityComparer.Instance);
    readonly List<DrawCall> draws = new(), transparent = new();
    readonly List<Uniform> uniforms = new();
    readonly List<Binding> bindings = new();
    int frame, capture, firstTransparent;
    Raylib_cs.Color clear;
    Vector3 lightDir, lightColor, ambient, skyTop, skyBottom, eye, fogColor;
    int fog;
    Vector2 fogRange, nearFar;
    Vector4 screen, time;

    public int DrawCount => draws.Count;

    /// <summary>Takes what the game's main camera drew in its last frame: meshes, materials, programs, scene and camera.</summary>
    public void Capture(Engine.Engine engine)
    {
        var camera = engine.MainCamera ?? throw new InvalidOperationException("The game has no main camera");
        capture++;
        draws.Clear();
        transparent.Clear();
        uniforms.Clear();
        bindings.Clear();
        CaptureScene(engine, camera);
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        // The renderer's culling and sorting: the camera's layers and frustum, opaque in the
        // registry's order, transparent back to front by the distance to the bounds' centre.
        var frustum = new Frustum(viewProjection);
        int mask = camera.CullingMask;
        var all = engine.AllRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || !r.IsDrawable) continue;
            if ((mask & (1 << r.SceneObject.Layer)) == 0 || !frustum.Intersects(r.Bounds)) continue;
            var mesh = r.Mesh;
            var copy = mesh == null ? null : uploads.Get(mesh);
            var materials = r.SharedMaterials;
            if (copy == null || materials.Length == 0) continue;
            float distance = Vector3.DistanceSquared(r.Bounds.center, eye);
            var model = r.Transform.LocalToWorldMatrix;
            for (int s = 0; s < copy.SubMeshStart.Length; s++)
            {
                var material = materials[Math.Min(s, materials.Length - 1)];
                if (material == null || copy.SubMeshCount[s] == 0) continue;
                var draw = MakeDraw(engine, material, copy, s, model, viewProjection, distance);
                if (material.RenderQueue >= TransparentQueue) transparent.Add(draw);
                else draws.Add(draw);
            }
        }
        firstTransparent = draws.Count;
        transparent.Sort(new BackToFront());
        draws.AddRange(transparent);
    }

    void CaptureScene(Engine.Engine engine, Camera camera)
    {
        var s = engine.RenderSettings;
        var light = engine.MainLight;
        lightDir = light != null ? light.Transform.Forward : new Vector3(0.3f, -1f, 0.4f);
        lightColor = light != null && s.PixelLightCount > 0 ? Rgb(light.Color * light.Intensity) : Vector3.Zero;
        ambient = Rgb(s.AmbientLight);
        skyTop = Rgb(s.SkyTopColor);
        skyBottom = Rgb(s.SkyBottomColor);
        eye = camera.Transform.Position;
        fog = s.Fog ? 1 : 0;
        fogColor = Rgb(s.FogColor);
        fogRange = new Vector2(s.FogStartDistance, s.FogEndDistance);
        nearFar = new Vector2(camera.NearClipPlane, camera.FarClipPlane);
        int w = engine.ScreenWidth, h = engine.ScreenHeight;
        screen = new Vector4(w, h, 1f + 1f / w, 1f + 1f / h);
        float t = engine.Time.FrameTime;
        time = new Vector4(t / 20f, t, t * 2f, t * 3f);
        clear = MeshUploads.ToRaylib(camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor with { a = 1f } : Horizon(engine, camera));
    }

    /// <summary>The sky's horizon colour, from the camera's sky material as the renderer takes it.</summary>
    static EngineColor Horizon(Engine.Engine engine, Camera camera)
    {
        var sky = camera.SceneObject.GetComponent<Skybox>();
        var m = sky != null && sky.IsActiveAndEnabled ? sky.Material : null;
        return m != null && m.HasProperty(RenderSettings.SkyHorizonProperty)
            ? m.GetColor(RenderSettings.SkyHorizonProperty)
            : engine.RenderSettings.SkyHorizonColor;
    }

    static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    /// <summary>One submesh's draw with its material's properties and textures, set the way the renderer sets them.</summary>
    DrawCall MakeDraw(Engine.Engine engine, Material material, UploadedMesh mesh, int subMesh, Matrix4x4 model, Matrix4x4 viewProjection, float distance)
    {
        var (id, cullOff) = renderer.Shaders.ProgramFor(material, engine);
        if (!programs.TryGetValue(id, out var program))
        {
            program = new Program(id, cullOff);
            programs[id] = program;
        }
        Matrix4x4.Invert(model, out var inverse);
        var draw = new DrawCall
        {
            Program = program,
            Mesh = mesh,
            Start = mesh.SubMeshStart[subMesh],
            Count = mesh.SubMeshCount[subMesh],
            Mvp = Matrix4x4.Transpose(model * viewProjection),
            Model = Matrix4x4.Transpose(model),
            NormalMatrix = inverse,
            FirstUniform = uniforms.Count,
            FirstBinding = bindings.Count,
            Distance = distance,
        };
        foreach (var (name, value) in material.Floats) AddUniform(program.Location(name), Kind.Float, new Vector4(value, 0, 0, 0), default);
        foreach (var (name, value) in material.Vectors) AddUniform(program.Location(name), Kind.Vector, value, default);
        foreach (var (name, value) in material.Matrices) AddUniform(program.Location(name), Kind.Matrix, default, Matrix4x4.Transpose(value));
        AddUniform(program.Location("_ShaderLod"), Kind.Float, new Vector4(material.ShaderLod, 0, 0, 0), default);
        int slot = 0;
        foreach (var (name, texture) in material.Textures)
        {
            if (!Bind(program.Location(name), texture, ref slot)) continue;
            if (name == Material.MainTextureProperty) draw.HasTexture = 1;
        }
        foreach (var (name, texture) in engine.GlobalTextures)
            if (!material.Textures.ContainsKey(name)) Bind(program.Location(name), texture, ref slot);
        draw.UniformCount = uniforms.Count - draw.FirstUniform;
        draw.BindingCount = bindings.Count - draw.FirstBinding;
        return draw;
    }

    void AddUniform(int location, Kind kind, Vector4 vector, Matrix4x4 matrix)
    {
        if (location >= 0) uniforms.Add(new Uniform { Location = location, Kind = kind, Vector = vector, Matrix = matrix });
    }

    bool Bind(int location, Texture? texture, ref int slot)
    {
        if (location < 0 || slot >= DepthSlot) return false;
        uint id = texture is RenderTexture target && !target.IsDestroyed ? Copy(target) : renderer.Textures.GetTextureId(texture);
        if (id == 0) return false;
        bindings.Add(new Binding { Location = location, Slot = slot, Texture = id });
        slot++;
        return true;
    }

    /// <summary>A copy of what the game last drew into <paramref name="source"/> (the water's reflection), sampled as the game samples it.</summary>
    uint Copy(RenderTexture source)
    {
        var from = renderer.Textures.GetTarget(source);
        if (!copies.TryGetValue(source, out var to))
        {
            to = new TextureCopy();
            copies[source] = to;
        }
        if (to.Capture == capture) return to.Texture;
        to.Capture = capture;
        if (to.Framebuffer == 0 || to.Width != from.Width || to.Height != from.Height)
        {
            Free(to);
            (to.Width, to.Height) = (from.Width, from.Height);
            to.Framebuffer = Rlgl.LoadFramebuffer();
            to.Texture = Rlgl.LoadTexture(null, to.Width, to.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            int wrap = source.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
            int filter = source.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(to.Texture, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(to.Texture, Rlgl.TEXTURE_WRAP_T, wrap);
            Rlgl.TextureParameters(to.Texture, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(to.Texture, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.FramebufferAttach(to.Framebuffer, to.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        // Texel for texel, alpha included. Raylib-cs binds rlBlitFramebuffer without its arguments,
        // so the copy is drawn; rows are stored bottom-up, hence the source's negative height.
        var format = PixelFormat.UncompressedR8G8B8A8;
        var target = new RenderTexture2D
        {
            Id = to.Framebuffer,
            Texture = new Texture2D { Id = to.Texture, Width = to.Width, Height = to.Height, Mipmaps = 1, Format = format },
        };
        var image = new Texture2D { Id = from.ColorTexture, Width = from.Width, Height = from.Height, Mipmaps = 1, Format = format };
        RL.BeginTextureMode(target);
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(image, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Width, to.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndTextureMode();
        Rlgl.EnableColorBlend();
        return to.Texture;
    }

    static void Free(TextureCopy copy)
    {
        if (copy.Framebuffer == 0) return;
        Rlgl.UnloadTexture(copy.Texture);
        Rlgl.UnloadFramebuffer(copy.Framebuffer);
        copy.Framebuffer = copy.Texture = 0;
    }

    /// <summary>One frame: clear, the draws, done.</summary>
    public void DrawFrame()
    {
        RL.BeginDrawing();
        Draw();
        RL.EndDrawing();
    }

    /// <summary>The frame's drawing, between <c>BeginDrawing</c> and <c>EndDrawing</c>.</summary>
    public void Draw()
    {
        frame++;
        RL.ClearBackground(clear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var all = CollectionsMarshal.AsSpan(draws);
        for (int i = 0; i < all.Length; i++)
        {
            if (i == firstTransparent) Rlgl.DisableDepthMask();
            DrawOne(in all[i]);
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    void DrawOne(in DrawCall d)
    {
        var p = d.Program;
        Rlgl.EnableShader(p.Id);
        if (p.Stamp != frame)
        {
            p.Stamp = frame;
            SetScene(p);
        }
        Rlgl.SetUniformMatrix(p.Mvp, d.Mvp);
        Rlgl.SetUniformMatrix(p.Model, d.Model);
        Rlgl.SetUniformMatrix(p.NormalMatrix, d.NormalMatrix);
        SetInt(p.Shadows, 0);
        var own = CollectionsMarshal.AsSpan(uniforms).Slice(d.FirstUniform, d.UniformCount);
        for (int i = 0; i < own.Length; i++)
        {
            ref var u = ref own[i];
            switch (u.Kind)
            {
                case Kind.Float:
                    float f = u.Vector.X;
                    Rlgl.SetUniform(u.Location, &f, UniformFloat, 1);
                    break;
                case Kind.Vector:
                    var v = u.Vector;
                    Rlgl.SetUniform(u.Location, &v, UniformVec4, 1);
                    break;
                default:
                    Rlgl.SetUniformMatrix(u.Location, u.Matrix);
                    break;
            }
        }
        var textures = CollectionsMarshal.AsSpan(bindings).Slice(d.FirstBinding, d.BindingCount);
        for (int i = 0; i < textures.Length; i++)
        {
            Rlgl.ActiveTextureSlot(textures[i].Slot);
            Rlgl.EnableTexture(textures[i].Texture);
            SetInt(textures[i].Location, textures[i].Slot);
        }
        Rlgl.ActiveTextureSlot(0);
        SetInt(p.HasTexture, d.HasTexture);

        var mesh = d.Mesh;
        Rlgl.EnableVertexArray(mesh.Mesh.VaoId);
        if (!mesh.HasColors) { var white = Vector4.One; Rlgl.SetVertexAttributeDefault(AttribColor, &white, (int)ShaderAttributeDataType.Vec4, 4); }
        if (!mesh.HasNormals) { var up = Vector3.UnitY; Rlgl.SetVertexAttributeDefault(AttribNormal, &up, (int)ShaderAttributeDataType.Vec3, 3); }
        if (!mesh.HasUv) { var zero = Vector2.Zero; Rlgl.SetVertexAttributeDefault(AttribTexCoord, &zero, (int)ShaderAttributeDataType.Vec2, 2); }
        if (p.CullOff) Rlgl.DisableBackfaceCulling();
        Rlgl.DrawVertexArrayElements(d.Start, d.Count, null);
        if (p.CullOff) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The scene's uniforms, once per program and frame as the renderer sets them per camera.</summary>
    void SetScene(Program p)
    {
        SetVec3(p.LightDir, lightDir);
        SetVec3(p.LightColor, lightColor);
        SetVec3(p.Ambient, ambient);
        SetVec3(p.SkyTop, skyTop);
        SetVec3(p.SkyBottom, skyBottom);
        SetVec3(p.CameraPos, eye);
        SetInt(p.Fog, fog);
        SetVec3(p.FogColor, fogColor);
        var range = fogRange;
        if (p.FogRange >= 0) Rlgl.SetUniform(p.FogRange, &range, UniformVec2, 1);
        SetInt(p.ShadowMap, ShadowSlot);
        SetInt(p.DepthTexture, DepthSlot);
        SetInt(p.HasCameraDepth, 0);
        var nf = nearFar;
        if (p.NearFar >= 0) Rlgl.SetUniform(p.NearFar, &nf, UniformVec2, 1);
        var sp = screen;
        if (p.ScreenParams >= 0) Rlgl.SetUniform(p.ScreenParams, &sp, UniformVec4, 1);
        var t = time;
        if (p.Time >= 0) Rlgl.SetUniform(p.Time, &t, UniformVec4, 1);
    }

    static void SetInt(int loc, int value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, UniformInt, 1);
    }

    static void SetVec3(int loc, Vector3 value)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, UniformVec3, 1);
    }

    public void Dispose()
    {
        foreach (var copy in copies.Values) Free(copy);
        copies.Clear();
        // The programs and textures are the game's, freed by its renderer.
        programs.Clear();
    }
}
