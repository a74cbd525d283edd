using System.Numerics;

namespace CupRacer.Engine.Rendering;

/// <summary>
/// A shader name plus named properties. Reading a property that was never set gives the type's
/// empty value (0, a zero vector, clear colour, identity matrix, no texture). Every change bumps
/// <see cref="Version"/> so a backend knows to refresh its uniforms.
/// </summary>
public sealed class Material : ISharedAsset
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = name;
        SetColor(ColorProperty, Color.White);
    }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>Takes over every property, the keywords, the queue and the level of detail of <paramref name="source"/>; keeps this shader.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        if (ReferenceEquals(source, this)) return;
        ShaderLod = source.ShaderLod;
        RenderQueue = source.RenderQueue;
        floats.Clear();
        vectors.Clear();
        matrices.Clear();
        textures.Clear();
        keywords.Clear();
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.matrices) matrices[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
        Version++;
    }

    public string Name { get; set; }

    /// <summary>Name of the shader that draws this material.</summary>
    public string Shader
    {
        get => shader;
        set { shader = value; Version++; }
    }

    string shader = "";

    /// <summary>The highest shader level of detail this material may use.</summary>
    public int ShaderLod { get; set; } = 600;

    /// <summary>Draw order bucket: below 2500 opaque, from 3000 transparent.</summary>
    public int RenderQueue { get; set; } = 2000;

    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || matrices.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Colours are stored as vectors, so a colour and a vector of the same name are one property.</summary>
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;

    public void SetMatrix(string name, Matrix4x4 value) { matrices[name] = value; Version++; }
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value) { textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => keywords;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => matrices;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    // For backends walking the properties every draw: the concrete tables enumerate without allocating.
    internal Dictionary<string, float> FloatTable => floats;
    internal Dictionary<string, Vector4> VectorTable => vectors;
    internal Dictionary<string, Matrix4x4> MatrixTable => matrices;
    internal Dictionary<string, Texture?> TextureTable => textures;

    public override string ToString() => $"{Name} ({Shader})";
}
