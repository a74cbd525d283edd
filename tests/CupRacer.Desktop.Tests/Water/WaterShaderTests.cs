/*
 * Checks the water shader read from the default assets folder, and the cache that holds its
 * compiled variants. The text is parsed into keywords, levels of detail and two stages; a material
 * and the engine's global keywords then select a variant, by which the cache looks up a program.
 * Fake programs take the place of compiled ones, so the caching test can count compilations and
 * see disposals. Changing the shader's keywords or levels means changing the expected lists here.
 */
using CupRacer.Engine.Raylib.Shaders;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Tests.Water;

using Engine = CupRacer.Engine.Engine;

public class WaterShaderTests
{
    static ShaderSource WaterShader() =>
        ShaderSource.Parse("Water/Water3", File.ReadAllText(Path.Combine(ResourceStore.DefaultAssetsRoot, "Shaders", "Water", "Water3.glsl")));

    sealed class FakeProgram(ShaderVariant variant) : IDisposable
    {
        public readonly ShaderVariant Variant = variant;
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_water_shader_names_its_keywords_levels_and_both_faces()
    {
        var source = WaterShader();

        Assert.Equal(["WATER_DISPLACEMENT_ON", "EDGEBLEND_ON", "RT_REFLECTION_ON", "REFRACTION_MASK_ON"], source.Keywords);
        Assert.Equal([50, 100, 300, 400, 500], source.Lods);
        Assert.True(source.CullOff);
        Assert.Contains("_NoiseTime", source.Vertex);
        Assert.Contains("_ReflectionTex", source.Fragment);
    }

    /// <summary>
    /// The shader's levels are 50, 100, 300, 400 and 500, so 450 falls back to 400 and 99 to 50.
    /// </summary>
    [Theory]
    [InlineData(600, 500)]
    [InlineData(500, 500)]
    [InlineData(450, 400)]
    [InlineData(300, 300)]
    [InlineData(100, 100)]
    [InlineData(99, 50)]
    [InlineData(10, 50)]   // below every level: the cheapest one
    public void A_material_draws_with_the_highest_level_not_above_its_own(int materialLod, int drawn) =>
        Assert.Equal(drawn, WaterShader().LodFor(materialLod));

    [Fact]
    public void Each_combination_of_keywords_and_level_is_compiled_once_and_then_reused()
    {
        using var engine = new Engine();
        var source = WaterShader();
        var compiled = new List<ShaderVariant>();
        using var cache = new ShaderVariantCache<FakeProgram>(v => { compiled.Add(v); return new FakeProgram(v); });
        var material = new Material("Water/Water3") { ShaderLod = 500 };
        // Works the variant out anew on each call, so changes to the material or engine between
        // calls take effect.
        FakeProgram Draw() => cache.Get(source.VariantFor(material, engine));

        var plain = Draw();
        engine.EnableGlobalKeyword("WATER_DISPLACEMENT_ON");
        var displaced = Draw();
        engine.EnableGlobalKeyword("WATER_DISPLACEMENT_OFF");   // not one of the shader's keywords
        Assert.Same(displaced, Draw());
        material.ShaderLod = 300;
        var cheaper = Draw();
        // 350 is not a level: it selects 300 again, so the variant and its program are the same.
        material.ShaderLod = 350;
        Assert.Same(cheaper, Draw());
        engine.DisableGlobalKeyword("WATER_DISPLACEMENT_ON");
        material.ShaderLod = 500;
        Assert.Same(plain, Draw());
        material.EnableKeyword("WATER_DISPLACEMENT_ON");   // the material's own keywords count too
        Assert.Same(displaced, Draw());

        // Seven draws but three variants: no keyword at 500, displacement at 500 and displacement
        // at 300.
        Assert.Equal(3, compiled.Count);
        Assert.Equal("#define SHADER_LOD 500\n", plain.Variant.Defines());
        Assert.Equal("#define WATER_DISPLACEMENT_ON\n#define SHADER_LOD 500\n", displaced.Variant.Defines());
        Assert.Equal("#define WATER_DISPLACEMENT_ON\n#define SHADER_LOD 300\n", cheaper.Variant.Defines());

        // The letter case differs from the material's shader name, yet all three programs must go:
        // Forget ignores case and disposes what it drops.
        cache.Forget("water/WATER3");
        Assert.True(plain.Disposed && displaced.Disposed && cheaper.Disposed);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_level_of_detail_that_is_not_a_number_is_refused_by_name()
    {
        // The 100 parses; the error must quote the word that does not, along with the shader's
        // name.
        var e = Assert.Throws<FormatException>(() => ShaderSource.Parse("Broken", "// lods: 100 high\n#pragma vertex\nx\n#pragma fragment\ny\n"));
        Assert.Contains("'Broken'", e.Message);
        Assert.Contains("'high'", e.Message);
    }
}
