using System.Text;
using CupRacer.Engine.Resources;
using Raylib_cs;
using Material = CupRacer.Engine.Rendering.Material;

namespace CupRacer.Engine.Raylib.Shaders;

/// <summary>
/// A shader program's source as registered under a name. Keywords listed here become variants:
/// each combination that is switched on (on the material or globally) is compiled once, with a
/// "#define KEYWORD" line per keyword that is on. Levels of detail listed here become variants
/// too: a material draws with the highest listed level not above its <see cref="Material.ShaderLod"/>
/// (the lowest listed when all are above it), compiled with "#define SHADER_LOD level".
/// </summary>
public sealed class ShaderSource
{
    public const string LodDefine = "SHADER_LOD";

    readonly int[] lods;

    public ShaderSource(string name, string vertex, string fragment, string[] keywords, int[]? lods = null, bool cullOff = false)
    {
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        Keywords = keywords;
        this.lods = lods == null ? [] : (int[])lods.Clone();
        Array.Sort(this.lods);
        CullOff = cullOff;
    }

    public string Name { get; }
    public string Vertex { get; }
    public string Fragment { get; }
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The levels of detail that select variants, rising; empty when the shader has one level.</summary>
    public IReadOnlyList<int> Lods => lods;

    /// <summary>Both faces are drawn (a water surface seen from below, say).</summary>
    public bool CullOff { get; }

    /// <summary>
    /// Reads a shader file: the vertex stage after a line "#pragma vertex", the fragment stage after
    /// "#pragma fragment", each with its own #version line, and optionally the lines
    /// "// keywords: A_ON B_ON" naming the keywords that select variants, "// lods: 100 300 500"
    /// naming the levels of detail that do, and "// cull: off" to draw both faces.
    /// </summary>
    /// <exception cref="FormatException">A stage is missing or a level of detail is not a whole number.</exception>
    public static ShaderSource Parse(string name, string text)
    {
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        var keywords = new List<string>();
        var lods = new List<int>();
        bool cullOff = false;
        StringBuilder? into = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed == "#pragma vertex") { into = vertex; continue; }
            if (trimmed == "#pragma fragment") { into = fragment; continue; }
            if (trimmed.StartsWith("// keywords:", StringComparison.Ordinal))
            {
                keywords.AddRange(Words(trimmed, "// keywords:"));
                continue;
            }
            if (trimmed.StartsWith("// lods:", StringComparison.Ordinal))
            {
                foreach (var word in Words(trimmed, "// lods:"))
                {
                    if (!int.TryParse(word, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var lod))
                        throw new FormatException($"Shader '{name}' lists the level of detail '{word}', which is not a whole number");
                    lods.Add(lod);
                }
                continue;
            }
            if (trimmed.StartsWith("// cull:", StringComparison.Ordinal))
            {
                cullOff = trimmed["// cull:".Length..].Trim().Equals("off", StringComparison.OrdinalIgnoreCase);
                continue;
            }
            into?.Append(line).Append('\n');
        }
        if (vertex.Length == 0) throw new FormatException($"Shader '{name}' has no '#pragma vertex' stage");
        if (fragment.Length == 0) throw new FormatException($"Shader '{name}' has no '#pragma fragment' stage");
        return new ShaderSource(name, vertex.ToString(), fragment.ToString(), keywords.ToArray(), lods.ToArray(), cullOff);
    }

    static string[] Words(string line, string prefix) =>
        line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The listed level a material allowed up to <paramref name="maximumLod"/> draws with; 0 when none are listed.</summary>
    public int LodFor(int maximumLod)
    {
        if (lods.Length == 0) return 0;
        int chosen = lods[0];
        for (int i = 0; i < lods.Length; i++)
            if (lods[i] <= maximumLod) chosen = lods[i];
        return chosen;
    }

    /// <summary>The variant <paramref name="material"/> selects now: its keywords and the global ones, and its level of detail.</summary>
    public ShaderVariant VariantFor(Material material, Engine engine)
    {
        int mask = 0;
        for (int i = 0; i < Keywords.Count && i < 31; i++)
            if (engine.IsKeywordEnabled(material, Keywords[i])) mask |= 1 << i;
        return new ShaderVariant(this, mask, LodFor(material.ShaderLod));
    }

    /// <summary>The variant drawn without a material: no keywords, the lowest level.</summary>
    public ShaderVariant DefaultVariant => new(this, 0, LodFor(int.MinValue));
}

/// <summary>One compiled form of a shader: which of its keywords are on and which level of detail it has.</summary>
public readonly record struct ShaderVariant(ShaderSource Source, int KeywordMask, int Lod)
{
    /// <summary>The "#define" lines this variant is compiled with.</summary>
    public string Defines()
    {
        var defines = new StringBuilder();
        for (int i = 0; i < Source.Keywords.Count; i++)
            if ((KeywordMask & (1 << i)) != 0) defines.Append("#define ").Append(Source.Keywords[i]).Append('\n');
        if (Source.Lods.Count > 0) defines.Append("#define ").Append(ShaderSource.LodDefine).Append(' ').Append(Lod).Append('\n');
        return defines.ToString();
    }
}

/// <summary>Compiles each variant once and hands out the same program for it afterwards.</summary>
public sealed class ShaderVariantCache<TProgram> : IDisposable where TProgram : class, IDisposable
{
    readonly Dictionary<ShaderVariant, TProgram> programs = new();
    readonly Func<ShaderVariant, TProgram> compile;

    public ShaderVariantCache(Func<ShaderVariant, TProgram> compile) => this.compile = compile;

    /// <summary>Variants compiled and held now.</summary>
    public int Count => programs.Count;

    public TProgram Get(ShaderVariant variant)
    {
        if (programs.TryGetValue(variant, out var program)) return program;
        program = compile(variant);
        programs[variant] = program;
        return program;
    }

    /// <summary>Frees every variant of the shader named <paramref name="name"/> (it was replaced).</summary>
    public void Forget(string name)
    {
        foreach (var key in programs.Keys.ToArray())
        {
            if (!string.Equals(key.Source.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            programs[key].Dispose();
            programs.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) p.Dispose();
        programs.Clear();
    }
}

/// <summary>One compiled program with its uniform locations, looked up once per name.</summary>
internal sealed class GpuProgram : IDisposable
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    Shader shader;

    public GpuProgram(Shader shader, bool cullOff)
    {
        this.shader = shader;
        CullOff = cullOff;
        Mvp = Location("uMvp");
        Model = Location("uModel");
        NormalMatrix = Location("uNormalMatrix");
        LightViewProj = Location("uLightViewProj");
        HasTexture = Location("uHasTexture");
        MainTex = Location(Material.MainTextureProperty);
        ShaderLod = Location("_ShaderLod");
        Time = Location("_Time");
    }

    public uint Id => shader.Id;

    /// <summary>Draws both faces.</summary>
    public bool CullOff { get; }

    public readonly int Mvp, Model, NormalMatrix, LightViewProj, HasTexture, MainTex, ShaderLod, Time;

    /// <summary>The frame in which the scene-wide uniforms (light, fog, camera) were last set on this program.</summary>
    public int SceneUniformsStamp = -1;

    public unsafe int Location(string name)
    {
        if (locations.TryGetValue(name, out var loc)) return loc;
        int max = Encoding.UTF8.GetMaxByteCount(name.Length) + 1;
        Span<byte> bytes = max <= 256 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        bytes[n] = 0;
        fixed (byte* p = bytes) loc = Rlgl.GetLocationUniform(shader.Id, (sbyte*)p);
        locations[name] = loc;
        return loc;
    }

    public void Dispose()
    {
        if (shader.Id != 0) Raylib_cs.Raylib.UnloadShader(shader);
        shader = default;
    }
}

/// <summary>
/// The named shaders the backend can draw with: the built-in "Lit" (also "Standard", "Diffuse"),
/// "Unlit" and the internal sky, depth and copy programs, plus any the game registers or ships as
/// "Shaders/NAME" files in the resource store (read on first use). A material whose shader is
/// found nowhere is drawn with "Lit" and a warning is logged once per name.
/// </summary>
/// <remarks>
/// Every material property is handed to the program as the uniform of the same name (floats,
/// vectors as vec4, matrices for column vectors, textures as sampler2D). The backend also sets
/// uMvp, uModel, uNormalMatrix, uCameraPos, uLightDir, uLightColor, uAmbient, _ShaderLod (the
/// material's level of detail), _Time (t / 20, t, 2t, 3t), _ScreenParams (target width, height,
/// 1 + 1/width, 1 + 1/height) and, for cameras that ask for a depth texture, _CameraDepthTexture
/// (window depth 0..1 of the opaque meshes) with _CameraNearFar to make it linear and
/// _HasCameraDepth (1 while that texture is drawn for this camera, else 0). A global texture
/// (<see cref="Engine.SetGlobalTexture"/>) is handed over under its name unless the material sets
/// one of that name. Vertex inputs are vertexPosition, vertexTexCoord, vertexNormal and
/// vertexColor. Full-screen passes also get _MainTex (the source) and _Pass (the pass index given
/// to the blit).
/// </remarks>
public sealed class ShaderLibrary : IDisposable
{
    public const string Lit = "Lit";
    public const string Unlit = "Unlit";
    internal const string Sky = "Hidden/Sky";
    internal const string Depth = "Hidden/Depth";
    internal const string Copy = "Hidden/Copy";

    /// <summary>Where shader files are looked for in the resource store.</summary>
    public const string ShaderAssetFolder = "Shaders/";

    readonly Dictionary<string, ShaderSource> sources = new(StringComparer.OrdinalIgnoreCase);
    readonly ShaderVariantCache<GpuProgram> programs = new(Compile);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <param name="shadowCompare">The shadow map is sampled with depth compare (see <c>ShadowMap.HardwareCompare</c>).</param>
    public ShaderLibrary(bool shadowCompare = false)
    {
        Register(Lit, BuiltinShaders.MeshVertex, shadowCompare ? WithDefines(BuiltinShaders.LitFragment, "#define SHADOW_COMPARE\n") : BuiltinShaders.LitFragment);
        Alias("Standard", Lit);
        Alias("Diffuse", Lit);
        Register(Unlit, BuiltinShaders.MeshVertex, BuiltinShaders.UnlitFragment);
        Register(Sky, BuiltinShaders.SkyVertex, BuiltinShaders.SkyFragment);
        Register(Depth, BuiltinShaders.DepthVertex, BuiltinShaders.DepthFragment);
        Register(Copy, BuiltinShaders.FullScreenVertex, BuiltinShaders.CopyFragment);
    }

    /// <summary>Adds (or replaces) a shader; <paramref name="keywords"/> are the ones that select its variants.</summary>
    public void Register(string name, string vertex, string fragment, params string[] keywords) =>
        Register(new ShaderSource(name, vertex, fragment, keywords));

    public void Register(ShaderSource source)
    {
        sources[source.Name] = source;
        programs.Forget(source.Name);
    }

    public void Alias(string name, string existing) => sources[name] = sources[existing];

    public bool Has(string name) => sources.ContainsKey(name);

    internal GpuProgram Get(string name) => programs.Get(sources[name].DefaultVariant);

    /// <summary>The program for a material: its shader, in the variant its keywords, the global ones and its level of detail select.</summary>
    internal GpuProgram Get(Material material, Engine engine, string fallback) => Get(material.Shader, material, engine, fallback);

    /// <summary>
    /// The GL program <paramref name="material"/> draws with now, and whether it draws both faces: for
    /// drawing the material with raylib alone (the bench's like-for-like side).
    /// </summary>
    public (uint ProgramId, bool CullOff) ProgramFor(Material material, Engine engine)
    {
        var program = Get(material, engine, Lit);
        return (program.Id, program.CullOff);
    }

    /// <summary>The program of shader <paramref name="shaderName"/> in the variant <paramref name="material"/> selects (a camera's replacement shader, say).</summary>
    internal GpuProgram Get(string shaderName, Material material, Engine engine, string fallback)
    {
        if (!sources.TryGetValue(shaderName, out var source) && !TryLoad(shaderName, engine, out source))
        {
            if (warned.Add(shaderName))
                engine.Log.Warning($"Shader '{shaderName}' of material '{material.Name}' is not known to the drawing backend; drawing it with '{fallback}'");
            source = sources[fallback];
        }
        return programs.Get(source.VariantFor(material, engine));
    }

    /// <summary>Shaders are data too: "Shaders/NAME" in the resource store, in the format of <see cref="ShaderSource.Parse"/>.</summary>
    bool TryLoad(string name, Engine engine, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ShaderSource? source)
    {
        source = null;
        if (warned.Contains(name) || engine.Resources == null) return false;
        var path = ShaderAssetFolder + name;
        try
        {
            if (!engine.Resources.Exists(path) || engine.Resources.Load(path) is not TextAsset text) return false;
            source = ShaderSource.Parse(name, text.Text);
        }
        catch (Exception e) when (e is FormatException or ResourceException)
        {
            engine.Log.Warning($"Shader file '{path}' cannot be used: {e.Message}");
            return false;
        }
        Register(source);
        return true;
    }

    static GpuProgram Compile(ShaderVariant variant)
    {
        var source = variant.Source;
        var defines = variant.Defines();
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(WithDefines(source.Vertex, defines), WithDefines(source.Fragment, defines));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"Shader '{source.Name}' did not compile (see the GL log above)");
        return new GpuProgram(shader, source.CullOff);
    }

    static string WithDefines(string code, string defines)
    {
        if (defines.Length == 0) return code;
        int eol = code.IndexOf('\n', StringComparison.Ordinal);
        return eol < 0 ? code + "\n" + defines : code[..(eol + 1)] + defines + code[(eol + 1)..];
    }

    public void Dispose() => programs.Dispose();
}
