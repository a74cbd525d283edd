using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using static CupRacer.Water.WaterShaderNames;

namespace CupRacer.Water;

/// <summary>
/// The course's water: a flat grid drawn with the water material. Each frame it lets the manager
/// displace the grid and feeds the material its wave scrolling and look; just before a camera draws
/// it, it renders the planar reflection and sets the shader's keywords and level of detail (see
/// Water3.Rendering.cs); and it answers where the displaced surface is (Water3.Surface.cs).
/// </summary>
public sealed partial class Water3 : Behaviour, ICameraPreRender
{
    public enum WaterMode
    {
        Indie = 0,
        FastAndNoRefraction = 1,
        Optimized = 2,
        Everything = 3,
    }

    public WaterMode m_WaterMode = WaterMode.Everything;
    public Water3Manager? m_WaterManager;
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;
    readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    RenderTexture? m_ReflectionTexture;
    WaterMode m_HardwareWaterSupport = WaterMode.Everything;
    int m_OldReflectionTextureSize;
    // The frame and camera the reflection texture was last drawn for (-1: not since it was made).
    int m_ReflectedFrame = -1;
    Camera? m_ReflectedFor;
    // The other reflection texture while they alternate, and how many drawings the pair has had.
    RenderTexture? m_ReflectionSpare;
    int m_Reflections;
    public bool realtime2DReflection = true;
    public bool autoEdgeBlend = true;
    public bool waterDisplacement = true;
    public bool refractionMask;
    public float m_Shininess = 100f;
    public float m_WaveScale = 0.04f;
    public Transform? lightTransform;
    public Vector3 m_FoamWaveParams;
    public Vector2 m_WaveSpeedBumpA;
    public Vector2 m_WaveSpeedBumpB;
    public Vector3 m_DistortParams = new(0.18f, 0.8f, 2f);
    public float m_FadeExp;
    public float m_InvFade;
    public float m_InvFadeFoam;
    public float m_InvFadeDepthFade;
    public Vector2 m_ShoreTilingBumpA;
    public Vector2 m_ShoreTilingBumpB;
    public float m_UnderwaterCheckOffset = 0.001f;
    public Material? m_Water3Material;
    bool m_IsDirty;
    bool m_DepthTexturesSupported = true;

    // What tests and tools look at.
    internal RenderTexture? ReflectionTexture => m_ReflectionTexture;
    internal IReadOnlyDictionary<Camera, Camera> ReflectionCameras => m_ReflectionCameras;
    internal bool IsDirty => m_IsDirty;
    internal bool DepthTexturesSupported => m_DepthTexturesSupported;

    /// <summary>The grid: this object's own editable copy of its mesh.</summary>
    public Mesh? GetMesh() => GetComponent<MeshFilter>()?.Mesh;

    /// <summary>Below the water object's height (its node, not the waves), by more than the check margin.</summary>
    public bool IsUnderwater(Camera cam) => cam.Transform.Position.Y + m_UnderwaterCheckOffset < Transform.Position.Y;

    Water3Manager Manager => m_WaterManager.IsAlive() ? m_WaterManager : (m_WaterManager = Water3Manager.Instance());

    protected override void Start()
    {
        if (m_Water3Material != null)
        {
            var renderer = GetComponent<Renderer>();
            if (renderer != null) renderer.SharedMaterial = m_Water3Material;
        }
        m_IsDirty = false;
        m_WaterManager = Water3Manager.Instance();
    }

    protected override void Update()
    {
        var renderer = GetComponent<Renderer>();
        var material = renderer?.SharedMaterial;
        if (renderer == null || material == null) return;
        // Floating follows the manager's height function, not the grid: with nobody looking, the grid can stay flat.
        var mesh = Engine.DrawsPixels ? GetMesh() : null;
        if (mesh != null) m_IsDirty = Manager.DisplaceMesh(mesh, Transform) || m_IsDirty;

        material.SetVector(DistortParams, new Vector4(m_DistortParams, 0f));
        material.SetVector(InvFadeParemeter, new Vector4(m_InvFade, m_InvFadeFoam, m_InvFadeDepthFade, m_FadeExp));
        material.SetVector(ShoreTiling, new Vector4(m_ShoreTilingBumpA.X, m_ShoreTilingBumpA.Y, m_ShoreTilingBumpB.X, m_ShoreTilingBumpB.Y));
        material.SetFloat(Shininess, m_Shininess);
        material.SetVector(FoamWaveParams, new Vector4(m_FoamWaveParams, 0f));

        var waveScale = new Vector4(m_WaveScale, m_WaveScale, m_WaveScale * 0.4f, m_WaveScale * 0.45f);
        var speed = new Vector4(m_WaveSpeedBumpA.X, m_WaveSpeedBumpA.Y, m_WaveSpeedBumpB.X, m_WaveSpeedBumpB.Y);
        double t = Time.TimeSinceLevelLoad / 20.0;
        var offset = new Vector4(
            WaveOffsetOf(t, speed.X, waveScale.X), WaveOffsetOf(t, speed.Y, waveScale.Y),
            WaveOffsetOf(t, speed.Z, waveScale.Z), WaveOffsetOf(t, speed.W, waveScale.W));
        material.SetVector(WaveOffset, offset);
        material.SetVector(WaveScale4, waveScale);
        var size = renderer.Bounds.size;
        material.SetMatrix(WaveMatrix, ScaleAndTranslate(size.X * waveScale.X, size.Z * waveScale.Y, offset.X, offset.Y));
        material.SetMatrix(WaveMatrix2, ScaleAndTranslate(size.X * waveScale.Z, size.Z * waveScale.W, offset.Z, offset.W));
    }

    /// <summary>How far a bump layer has scrolled, kept in [−0.5, 0.5] (the bump maps tile) however long the level runs.</summary>
    internal static float WaveOffsetOf(double t, float speed, float scale) => (float)Math.IEEERemainder(t * (speed * scale), 1.0);

    /// <summary>Scales the mesh's uv by (sx, sy) and moves it by (tx, ty); row-vector form, so the translation is in the bottom row.</summary>
    internal static Matrix4x4 ScaleAndTranslate(float sx, float sy, float tx, float ty) => new(
        sx, 0, 0, 0,
        0, sy, 0, 0,
        0, 0, 1, 0,
        tx, ty, 0, 1);

    protected override void OnDisable()
    {
        if (m_ReflectionTexture != null)
        {
            DestroyImmediate(m_ReflectionTexture);
            m_ReflectionTexture = null;
        }
        if (m_ReflectionSpare != null)
        {
            DestroyImmediate(m_ReflectionSpare);
            m_ReflectionSpare = null;
        }
        m_Reflections = 0;
        foreach (var reflection in m_ReflectionCameras.Values)
            if (reflection.IsAlive()) DestroyImmediate(reflection.SceneObject);
        m_ReflectionCameras.Clear();
        m_ReflectedFrame = -1;
        m_ReflectedFor = null;
        if (m_IsDirty) Flatten();
        var engine = Engine;
        engine.DisableGlobalKeyword(ReflectionOff);
        engine.DisableGlobalKeyword(ReflectionOn);
        engine.DisableGlobalKeyword(RefractionMaskOn);
        engine.DisableGlobalKeyword(RefractionMaskOff);
        engine.DisableGlobalKeyword(EdgeBlendOn);
        engine.DisableGlobalKeyword(EdgeBlendOff);
        engine.DisableGlobalKeyword(DisplacementOn);
        engine.DisableGlobalKeyword(DisplacementOff);
    }

    /// <summary>Back to the flat grid the processor displaced: height 0, normals up.</summary>
    void Flatten()
    {
        var mesh = GetMesh();
        if (mesh == null) return;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        for (int i = 0; i < vertices.Length; i++) vertices[i].Y = 0f;
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        mesh.Vertices = vertices;
        mesh.Normals = normals;
    }
}
