using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using static CupRacer.Water.WaterShaderNames;

namespace CupRacer.Water;

using Engine = CupRacer.Engine.Engine;

// Just before a camera draws the water: the planar reflection, the keywords, the level of detail
// and the underwater switch.
public sealed partial class Water3
{
    /// <summary>Levels of detail of the water shader, by what the render needs.</summary>
    public const int UnderwaterLod = 50, IndieLod = 100, FastLod = 300, OptimizedLod = 400, EverythingLod = 500;

    /// <summary>Shared by every water surface of an engine: set while one of them prepares its render.</summary>
    sealed class RenderGuard
    {
        public bool s_InsideWater;
    }

    /// <summary>The smaller of the configured mode and what the device supports.</summary>
    WaterMode GetWaterMode() => m_HardwareWaterSupport < m_WaterMode ? m_HardwareWaterSupport : m_WaterMode;

    public void OnCameraPreRender(Camera camera)
    {
        var renderer = GetComponent<Renderer>();
        var material = renderer?.SharedMaterial;
        if (!IsActiveAndEnabled || material == null) return;
        var engine = Engine;
        var current = engine.CurrentCamera ?? camera;
        var guard = engine.State<RenderGuard>();
        // A reflection render draws the scene again, water included: it must not reflect once more.
        if (guard.s_InsideWater) return;
        guard.s_InsideWater = true;
        try { PrepareRender(engine, current, material); }
        finally { guard.s_InsideWater = false; }
    }

    void PrepareRender(Engine engine, Camera cam, Material material)
    {
        m_HardwareWaterSupport = FindHardwareWaterSupport();
        var mode = GetWaterMode();
        CreateWaterObjects(cam, out var reflectionCamera);
        var pos = Transform.Position;
        var normal = Transform.Up;

        var settings = engine.RenderSettings;
        int oldPixelLightCount = settings.PixelLightCount;
        if (m_DisablePixelLights) settings.PixelLightCount = 0;

        UpdateCameraModes(cam, reflectionCamera);

        bool underwater = false;
        if (mode > WaterMode.Indie)
        {
            if (IsUnderwater(cam))
            {
                var effect = cam.GetComponent<Water3UnderwaterEffect>();
                if (effect == null && ReferenceEquals(cam, engine.MainCamera))
                {
                    effect = cam.SceneObject.AddComponent<Water3UnderwaterEffect>();
                    // The game's own blur and tint; an effect left without a shader would only copy the picture.
                    effect.m_UnderwaterShader = Water3UnderwaterEffect.DefaultShader;
                }
                if (effect != null)
                {
                    effect.Enabled = true;
                    effect.m_Water = this;
                }
                underwater = true;
            }
            else
            {
                var effect = cam.GetComponent<Water3UnderwaterEffect>();
                if (effect != null && effect.Enabled) effect.Enabled = false;
                if (realtime2DReflection)
                {
                    engine.EnableGlobalKeyword(ReflectionOn);
                    engine.DisableGlobalKeyword(ReflectionOff);
                    if (ReflectionIsDue(engine, cam)) RenderReflection(engine, cam, reflectionCamera!, pos, normal, material);
                    else if (m_ReflectionTexture != null) material.SetTexture(ReflectionTex, m_ReflectionTexture);
                }
                else
                {
                    engine.EnableGlobalKeyword(ReflectionOff);
                    engine.DisableGlobalKeyword(ReflectionOn);
                }
            }
        }

        if (m_DisablePixelLights) settings.PixelLightCount = oldPixelLightCount;
        if (lightTransform != null) material.SetVector(WorldLightDir, new Vector4(lightTransform.Forward, 0f));
        if (!m_DepthTexturesSupported) autoEdgeBlend = false;
        // The soft edges read the camera's depth, which a lower quality does not draw.
        bool edgeBlend = autoEdgeBlend && engine.Graphics.Preset.DepthTexture;

        SwitchPair(engine, waterDisplacement, DisplacementOn, DisplacementOff);
        SwitchPair(engine, edgeBlend, EdgeBlendOn, EdgeBlendOff);
        SwitchPair(engine, refractionMask, RefractionMaskOn, RefractionMaskOff);

        if (underwater)
        {
            cam.DepthTextureMode |= DepthTextureMode.Depth;
            material.ShaderLod = UnderwaterLod;
        }
        else if (mode == WaterMode.Indie)
        {
            material.ShaderLod = IndieLod;
        }
        else
        {
            material.ShaderLod = mode switch
            {
                WaterMode.Optimized => OptimizedLod,
                WaterMode.FastAndNoRefraction => FastLod,
                _ => EverythingLod,
            };
            if (edgeBlend) cam.DepthTextureMode |= DepthTextureMode.Depth;
        }
    }

    static void SwitchPair(Engine engine, bool on, string onKeyword, string offKeyword)
    {
        if (on)
        {
            engine.EnableGlobalKeyword(onKeyword);
            engine.DisableGlobalKeyword(offKeyword);
        }
        else
        {
            engine.DisableGlobalKeyword(onKeyword);
            engine.EnableGlobalKeyword(offKeyword);
        }
    }

    /// <summary>
    /// Whether the reflection is drawn this frame: at the quality's rate, and at once when its
    /// texture is new or another camera looks. In between the water shows the last drawing.
    /// </summary>
    bool ReflectionIsDue(Engine engine, Camera cam)
    {
        int frame = engine.Time.FrameCount;
        int interval = System.Math.Max(1, engine.Graphics.Preset.ReflectionInterval);
        if (m_ReflectedFrame >= 0 && ReferenceEquals(m_ReflectedFor, cam) && frame >= m_ReflectedFrame && frame - m_ReflectedFrame < interval) return false;
        m_ReflectedFrame = frame;
        m_ReflectedFor = cam;
        return true;
    }

    /// <summary>The second reflection texture, for drawing while the water shows the first; made at the first's size.</summary>
    RenderTexture SpareReflectionTexture()
    {
        var size = m_ReflectionTexture!.Width;
        if (m_ReflectionSpare.IsAlive() && m_ReflectionSpare.Width == size) return m_ReflectionSpare;
        if (m_ReflectionSpare.IsAlive()) DestroyImmediate(m_ReflectionSpare);
        return m_ReflectionSpare = NewReflectionTexture(size, "b");
    }

    RenderTexture NewReflectionTexture(int size, string suffix) =>
        new(size, size, 16, "__WaterReflection" + InstanceId + suffix)
        {
            IsPowerOfTwo = true,
            HideFlags = HideFlags.DontSave,
        };

    /// <summary>The reflection texture's size: the configured one, at most what the quality allows.</summary>
    int ReflectionTextureSize() => System.Math.Max(16, System.Math.Min(m_TextureSize, Engine.Graphics.Preset.ReflectionSize));

    /// <summary>Renders what the water mirrors, seen from <paramref name="cam"/>, into the reflection texture.</summary>
    void RenderReflection(Engine engine, Camera cam, Camera reflectionCamera, Vector3 pos, Vector3 normal, Material material)
    {
        var plane = new Vector4(normal, -Vector3.Dot(normal, pos) - m_ClipPlaneOffset);
        var reflection = default(Matrix4x4);
        CalculateReflectionMatrix(ref reflection, plane);
        var eye = cam.Transform.Position;
        var mirroredEye = Vector3.Transform(eye, reflection);
        reflectionCamera.WorldToCameraMatrix = reflection * cam.WorldToCameraMatrix;

        var clipPlane = CameraSpacePlane(reflectionCamera, pos, normal, 1f);
        var projection = cam.ProjectionMatrix;
        CalculateObliqueMatrix(ref projection, clipPlane);
        reflectionCamera.ProjectionMatrix = projection;

        reflectionCamera.DepthTextureMode = DepthTextureMode.None;
        reflectionCamera.RenderingPath = RenderingPath.Forward;
        reflectionCamera.CullingMask = m_ReflectLayers & ~(1 << WaterLayer);
        // Below a reflection every frame the drawing alternates between two textures, and the water
        // shows the one drawn before: sampling a texture drawn earlier in the same frame makes a
        // software renderer finish the half-drawn picture first, and a late reflection is late anyway.
        var target = m_ReflectionTexture!;
        bool alternate = engine.Graphics.Preset.ReflectionInterval > 1;
        if (alternate) target = SpareReflectionTexture();
        var shown = alternate && m_Reflections > 0 ? m_ReflectionTexture! : target;
        reflectionCamera.TargetTexture = target;
        reflectionCamera.CullSmallerThanPixels = engine.Graphics.Preset.ReflectionCullPixels;

        engine.InvertCulling = true;
        try
        {
            reflectionCamera.Transform.Position = mirroredEye;
            var euler = cam.Transform.EulerAngles;
            reflectionCamera.Transform.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
            reflectionCamera.Render();
            reflectionCamera.Transform.Position = eye;
        }
        finally { engine.InvertCulling = false; }
        m_Reflections++;
        // m_ReflectionTexture is always the latest drawing.
        if (alternate) (m_ReflectionTexture, m_ReflectionSpare) = (target, m_ReflectionTexture);
        material.SetTexture(ReflectionTex, shown);
    }

    /// <summary>
    /// The plane through <paramref name="pos"/> (raised by the clip offset) facing <paramref name="normal"/>
    /// × <paramref name="sideSign"/>, in <paramref name="cam"/>'s eye space: (n, −p·n).
    /// </summary>
    Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + normal * m_ClipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        var cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>Render textures make the reflection possible; a device without depth render textures also loses edge blending for good.</summary>
    WaterMode FindHardwareWaterSupport()
    {
        var caps = Engine.RenderCapabilities;
        if (!caps.SupportsDepthRenderTextures) m_DepthTexturesSupported = false;
        var renderer = GetComponent<Renderer>();
        return caps.SupportsRenderTextures && renderer != null && renderer.SharedMaterial != null ? WaterMode.Everything : WaterMode.Indie;
    }

    /// <summary>The reflection texture (remade when its size setting changed) and the reflection camera of <paramref name="currentCamera"/>.</summary>
    void CreateWaterObjects(Camera currentCamera, out Camera? reflectionCamera)
    {
        reflectionCamera = null;
        if (GetWaterMode() == WaterMode.Indie) return;

        int size = ReflectionTextureSize();
        if (!m_ReflectionTexture.IsAlive() || m_OldReflectionTextureSize != size)
        {
            if (m_ReflectionTexture.IsAlive()) DestroyImmediate(m_ReflectionTexture);
            m_ReflectionTexture = NewReflectionTexture(size, "");
            m_OldReflectionTextureSize = size;
            m_ReflectedFrame = -1;
            m_Reflections = 0;
        }

        if (m_ReflectionCameras.TryGetValue(currentCamera, out reflectionCamera) && reflectionCamera.IsAlive()) return;

        var go = new SceneObject("Water Refl Camera id" + InstanceId + " for " + currentCamera.InstanceId);
        reflectionCamera = go.AddComponent<Camera>();
        go.AddComponent<Skybox>();
        reflectionCamera.Enabled = false;
        go.Transform.Position = Transform.Position;
        go.Transform.Rotation = Transform.Rotation;
        go.AddComponent<FlareLayer>();
        go.HideFlags = HideFlags.HideAndDontSave;
        m_ReflectionCameras[currentCamera] = reflectionCamera;
    }

    /// <summary>Gives the reflection camera the look and projection settings of the camera it mirrors.</summary>
    static void UpdateCameraModes(Camera src, Camera? dest)
    {
        if (dest == null) return;
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClearFlags.Skybox)
        {
            var sky = src.GetComponent<Skybox>();
            var mysky = dest.GetComponent<Skybox>();
            if (mysky != null)
            {
                if (sky == null || sky.Material == null) mysky.Enabled = false;
                else
                {
                    mysky.Enabled = true;
                    mysky.Material = sky.Material;
                }
            }
        }
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
        dest.DepthTextureMode = DepthTextureMode.None;
        dest.RenderingPath = RenderingPath.Forward;
    }
}
