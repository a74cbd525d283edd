using System.Text;
using CupRacer.Engine.Resources;
using CupRacer.Engine.Rendering;
using Raylib_cs;
using Material = CupRacer.Engine.Rendering.Material;
using Mesh = CupRacer.Engine.Rendering.Mesh;
using Texture2D = CupRacer.Engine.Rendering.Texture2D;

namespace CupRacer.Engine.Raylib.Shaders;

/// <summary>
/// A shader program's source as registered under a name. Keywords listed here become variants:
/// each combination that is switched on (on the material or globally) is compiled once, with a
/// "#define KEYWORD" line per keyword that is on.
/// </summary>
public sealed class ShaderSource
{
    public ShaderSource(string name, string vertex, string fragment, string[] keywords)
    {
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
        Keywords = keywords;
    }

    public string Name { get; }
    public string Vertex { get; }
    public string Fragment { get; }
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>
    /// Reads a shader file: the vertex stage after a line "#pragma vertex", the fragment stage after
    /// "#pragma fragment", each with its own #version line, and optionally a line
    /// "// keywords: A_ON B_ON" naming the keywords that select variants.
    /// </summary>
    /// <exception cref="FormatException">A stage is missing.</exception>
    public static ShaderSource Parse(string name, string text)
    {
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        var keywords = new List<string>();
        StringBuilder? into = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed == "#pragma vertex") { into = vertex; continue; }
            if (trimmed == "#pragma fragment") { into = fragment; continue; }
            if (trimmed.StartsWith("// keywords:", StringComparison.Ordinal))
            {
                keywords.AddRange(trimmed["// keywords:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                continue;
            }
            into?.Append(line).Append('\n');
        }
        if (vertex.Length == 0) throw new FormatException($"Shader '{name}' has no '#pragma vertex' stage");
        if (fragment.Length == 0) throw new FormatException($"Shader '{name}' has no '#pragma fragment' stage");
        return new ShaderSource(name, vertex.ToString(), fragment.ToString(), keywords.ToArray());
    }
}

/// <summary>One compiled program with its uniform locations, looked up once per name.</summary>
internal sealed class GpuProgram : IDisposable
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    Shader shader;

    public GpuProgram(Shader shader)
    {
        this.shader = shader;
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
/// (window depth 0..1 of the opaque meshes) with _CameraNearFar to make it linear. Vertex inputs
/// are vertexPosition, vertexTexCoord, vertexNormal and vertexColor. Full-screen passes also get
/// _MainTex (the source) and _Pass (the pass index given to the blit).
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
    readonly Dictionary<(ShaderSource, int), GpuProgram> programs = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        Register(Lit, BuiltinShaders.MeshVertex, BuiltinShaders.LitFragment);
        Alias("Standard", Lit);
        Alias("Diffuse", Lit);
        Register(Unlit, BuiltinShaders.MeshVertex, BuiltinShaders.UnlitFragment);
        Register(Sky, BuiltinShaders.FullScreenVertex, BuiltinShaders.SkyFragment);
        Register(Depth, BuiltinShaders.DepthVertex, BuiltinShaders.DepthFragment);
        Register(Copy, BuiltinShaders.FullScreenVertex, BuiltinShaders.CopyFragment);
    }

    /// <summary>Adds (or replaces) a shader; <paramref name="keywords"/> are the ones that select its variants.</summary>
    public void Register(string name, string vertex, string fragment, params string[] keywords) =>
        Register(new ShaderSource(name, vertex, fragment, keywords));

    public void Register(ShaderSource source)
    {
        var name = source.Name;
        sources[name] = source;
        foreach (var key in programs.Keys.ToArray())
        {
            if (!string.Equals(key.Item1.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            programs[key].Dispose();
            programs.Remove(key);
        }
    }

    public void Alias(string name, string existing) => sources[name] = sources[existing];

    public bool Has(string name) => sources.ContainsKey(name);

    internal GpuProgram Get(string name) => Program(sources[name], 0);

    /// <summary>The program for a material: its shader, in the variant its keywords and the global ones select.</summary>
    internal GpuProgram Get(Material material, Engine engine, string fallback)
    {
        if (!sources.TryGetValue(material.Shader, out var source) && !TryLoad(material.Shader, engine, out source))
        {
            if (warned.Add(material.Shader))
                engine.Log.Warning($"Shader '{material.Shader}' of material '{material.Name}' is not known to the drawing backend; drawing it with '{fallback}'");
            source = sources[fallback];
        }
        int mask = 0;
        var keywords = source.Keywords;
        for (int i = 0; i < keywords.Count && i < 31; i++)
            if (engine.IsKeywordEnabled(material, keywords[i])) mask |= 1 << i;
        return Program(source, mask);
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

    GpuProgram Program(ShaderSource source, int mask)
    {
        if (programs.TryGetValue((source, mask), out var program)) return program;
        var defines = new StringBuilder();
        for (int i = 0; i < source.Keywords.Count; i++)
            if ((mask & (1 << i)) != 0) defines.Append("#define ").Append(source.Keywords[i]).Append('\n');
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(WithDefines(source.Vertex, defines), WithDefines(source.Fragment, defines));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"Shader '{source.Name}' did not compile (see the GL log above)");
        program = new GpuProgram(shader);
        programs[(source, mask)] = program;
        return program;
    }

    static string WithDefines(string code, StringBuilder defines)
    {
        if (defines.Length == 0) return code;
        int eol = code.IndexOf('\n', StringComparison.Ordinal);
        return eol < 0 ? code + "\n" + defines : code[..(eol + 1)] + defines + code[(eol + 1)..];
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) p.Dispose();
        programs.Clear();
    }
}
