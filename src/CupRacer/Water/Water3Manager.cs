using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;

namespace CupRacer.Water;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// The one owner of the water material every surface shares and of the water's displacement on the
/// processor: it runs the noise clock, keeps two height maps (alpha = height, red and green = slopes
/// after <see cref="FillWithGradiant"/>), bends a water mesh's vertices and normals by them each
/// frame, and answers the same height anywhere so floating things follow what is drawn.
/// </summary>
/// <remarks>
/// There is at most one registered manager per engine; <see cref="Instance"/> finds one placed in
/// the scene or makes one. The heights of both maps are centred on 0.5: the displacement of a point
/// is <see cref="m_HeightDisplacement"/> × ((a1 + a2) × 2 − 2), so it spans ±2 × the height setting.
/// </remarks>
public sealed class Water3Manager : Behaviour
{
    public enum CpuDisplacementModel
    {
        None = 0,
        NoiseBump = 1,
        FFT = 2,
    }

    public const string ObjectName = "Water3Manager";
    public const string GeneratedMessage = "could not locate an Water3Manager object. generated.";
    public const string HeightMapProperty = "_DisplacementHeightMap";
    public const string SecondHeightMapProperty = "_SecondDisplacementHeightMap";
    public const string NoiseTimeProperty = "_NoiseTime";

    public CpuDisplacementModel m_CpuDisplacementModel = CpuDisplacementModel.NoiseBump;
    public float m_DisplacementTiling = 0.25f;
    public float m_NormalsDisplacement = 0.5f;
    public float m_HeightDisplacement = 3.5f;
    public float m_SmallWavesSpeed = 0.02f;
    Texture2D? m_DisplacementHeightMap;
    Texture2D? m_2ndDisplacementHeightMap;
    public Material? m_SharedWaterMaterial;
    public float m_Timer;

    /// <summary>The registration of one engine (the class-wide instance, kept per engine so engines do not share it).</summary>
    sealed class Registration
    {
        public Water3Manager? s_Instance;
    }

    /// <summary>The registered manager: one placed in the scene, or one made now (which says so in the log).</summary>
    public static Water3Manager Instance()
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread");
        var registration = engine.State<Registration>();
        if (!registration.s_Instance.IsAlive()) registration.s_Instance = engine.FindObjectOfType<Water3Manager>();
        if (registration.s_Instance == null)
        {
            var so = new SceneObject(ObjectName);
            var made = so.AddComponent<Water3Manager>();
            registration.s_Instance = made;
            made.m_SharedWaterMaterial = engine.FindObjectOfType<Water3>()?.m_Water3Material;
            engine.Log.Warning(GeneratedMessage);
        }
        return registration.s_Instance;
    }

    // ---- the material, plainly ----

    public Color GetMaterialColor(string name) => Material.GetColor(name);

    public void SetMaterialColor(string name, Color color) => Material.SetColor(name, color);

    public Vector4 GetMaterialVector(string name) => Material.GetVector(name);

    public void SetMaterialVector(string name, Vector4 vector) => Material.SetVector(name, vector);

    public Texture? GetMaterialTexture(string theName) => Material.GetTexture(theName);

    public void SetMaterialTexture(string theName, Texture? parameter) => Material.SetTexture(theName, parameter);

    Material Material => m_SharedWaterMaterial ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no shared water material");

    // ---- height maps ----

    /// <summary>Puts a height map in slot 0 (index 0) or 1 (any other index) and fills its slope channels; the same map again, or none, is ignored.</summary>
    public void SetDisplacementHeightMap(Texture2D? map, int index)
    {
        if (map == null) return;
        if (index == 0)
        {
            if (ReferenceEquals(map, m_DisplacementHeightMap)) return;
            m_DisplacementHeightMap = map;
        }
        else
        {
            if (ReferenceEquals(map, m_2ndDisplacementHeightMap)) return;
            m_2ndDisplacementHeightMap = map;
        }
        FillWithGradiant(map);
    }

    public Texture2D? GetDisplacementHeightMap(int index) => index == 0 ? m_DisplacementHeightMap : m_2ndDisplacementHeightMap;

    /// <summary>
    /// Writes the backward differences of the height (alpha) along x into red and along y into green,
    /// centred on 0.5, and the height into blue; alpha stays. Only the processor's pixels change.
    /// </summary>
    public static void FillWithGradiant(Texture2D tex)
    {
        // On the bytes: a level's water fills two maps as it starts. Only alpha is read, and it is
        // written back unchanged, so the order of the pixels does not matter.
        var px = tex.Pixels;
        int width = tex.Width, height = tex.Height;
        bool clamp = tex.WrapMode == TextureWrapMode.Clamp;
        const float k = 1f / 255f;
        for (int y = 0; y < height; y++)
        {
            int above = y > 0 ? y - 1 : clamp ? 0 : height - 1;
            for (int x = 0; x < width; x++)
            {
                int left = x > 0 ? x - 1 : clamp ? 0 : width - 1;
                int i = (y * width + x) * 4;
                float a = px[i + 3] * k;
                float ax = px[(y * width + left) * 4 + 3] * k;
                float ay = px[(above * width + x) * 4 + 3] * k;
                px[i] = Texture2D.ToByte((a - ax) * 0.5f + 0.5f);
                px[i + 1] = Texture2D.ToByte((a - ay) * 0.5f + 0.5f);
                px[i + 2] = Texture2D.ToByte(a);
                px[i + 3] = Texture2D.ToByte(a);
            }
        }
    }

    // ---- displacement ----

    /// <summary>The height maps' shared scroll: the tiling plus a slow drift with the game clock (the tiling is in both on purpose).</summary>
    float ScrollOffset => m_DisplacementTiling + Time.Time * 0.1f * m_SmallWavesSpeed;

    /// <summary>The processor's height displacement at <paramref name="pos"/> (offset local units, see <see cref="Water3.GetHeightOffsetAt"/>); 0 when it is switched off.</summary>
    public float GetDisplaceMeshAmountAt(Vector3 pos, Transform t) =>
        m_CpuDisplacementModel == CpuDisplacementModel.None ? 0f : DisplaceMeshAmountAt(pos, t);

    /// <summary>The height a vertex of the mesh under <paramref name="t"/> gets at <paramref name="pos"/>; pos.y is not used.</summary>
    internal float DisplaceMeshAmountAt(Vector3 pos, Transform t) => new HeightMaps(this, t).At(pos);

    /// <summary>The height maps' displacement as it is now, for many points in a row (see <see cref="Water3.Surface"/>).</summary>
    internal readonly struct HeightMaps
    {
        readonly Texture2D? first, second;
        readonly float scroll, tiling, height;

        public HeightMaps(Water3Manager manager, Transform t)
        {
            first = manager.m_DisplacementHeightMap;
            second = manager.m_2ndDisplacementHeightMap;
            scroll = manager.ScrollOffset;
            tiling = manager.m_DisplacementTiling;
            height = manager.m_HeightDisplacement / t.LocalScale.Y;
        }

        /// <summary>As <see cref="DisplaceMeshAmountAt"/>.</summary>
        public float At(Vector3 pos)
        {
            if (first == null || second == null) return 0f;
            float u = pos.X * tiling + scroll;
            float w = pos.Z * tiling + scroll;
            float a1 = HeightMapSampler.Height(first, u, w);
            float a2 = HeightMapSampler.Height(second, w, u);
            return height * ((a1 + a2) * 2f - 2f);
        }
    }

    /// <summary>
    /// Replaces each vertex's height by the maps' displacement and tilts its normal by their slopes
    /// (the second map is read with u and v swapped, so the two layers do not line up); false when
    /// switched off or a map is missing, and the mesh is then left alone.
    /// </summary>
    public bool DisplaceMesh(Mesh m, Transform t)
    {
        var first = m_DisplacementHeightMap;
        var second = m_2ndDisplacementHeightMap;
        if (m_CpuDisplacementModel == CpuDisplacementModel.None || first == null || second == null) return false;
        var position = t.Position;
        var scale = t.LocalScale;
        float ox = position.X / scale.X, oz = position.Z / scale.Z;
        float h = m_HeightDisplacement / scale.Y;
        float s = ScrollOffset, tiling = m_DisplacementTiling, tilt = m_NormalsDisplacement;
        var vertices = m.Vertices;
        var normals = m.Normals;
        bool withNormals = normals.Length == vertices.Length;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref var v = ref vertices[i];
            float u = s + (ox + v.X) * tiling;
            float w = s + (oz + v.Z) * tiling;
            HeightMapSampler.SlopesAndHeight(first, u, w, out float r1, out float g1, out float a1);
            HeightMapSampler.SlopesAndHeight(second, w, u, out float r2, out float g2, out float a2);
            v.Y = h * ((a1 + a2) * 2f - 2f);
            if (!withNormals) continue;
            ref var n = ref normals[i];
            n.X = ((r1 + r2) * 2f - 2f) * tilt;
            n.Z = ((g1 + g2) * 2f - 2f) * tilt;
        }
        m.IsDynamic = true;
        m.Vertices = vertices;
        if (withNormals) m.Normals = normals;
        return true;
    }

    // ---- lifecycle ----

    protected override void OnEnable() => m_Timer = 0f;

    protected override void Start()
    {
        if (m_SharedWaterMaterial == null) return;
        // A texture of another kind (one drawn on the card) has no pixels to read: it counts as absent.
        SetDisplacementHeightMap(m_SharedWaterMaterial.GetTexture(HeightMapProperty) as Texture2D, 0);
        SetDisplacementHeightMap(m_SharedWaterMaterial.GetTexture(SecondHeightMapProperty) as Texture2D, 1);
    }

    protected override void Update()
    {
        if (m_SharedWaterMaterial == null) return;
        m_Timer += Time.DeltaTime;
        m_SharedWaterMaterial.SetFloat(NoiseTimeProperty, m_Timer);
    }

    protected override void OnApplicationQuit() => Engine.State<Registration>().s_Instance = null;
}
