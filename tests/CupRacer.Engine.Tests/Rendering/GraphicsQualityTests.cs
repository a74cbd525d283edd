/*
 * Checks how a graphics quality level is chosen, reported and turned into settings.
 * AutoQuality.Choose maps a renderer's name to a level and a reason. GraphicsQuality combines that
 * with the level asked for, and raises Changed when the preset in force changes. GraphicsPreset
 * holds the settings themselves, which the last tests compare between levels and sample for the
 * thinning of particles. The order of Request and SetRenderer calls matters in the stateful tests,
 * since each step builds on the one before.
 */
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Tests.Rendering;

public sealed class GraphicsQualityTests
{
    /// <summary>
    /// The names show that matching ignores case and finds the software renderer anywhere in the
    /// string, as in the long ANGLE entry. An empty or null name counts as unknown and gives High.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", GraphicsQualityLevel.Low)]
    [InlineData("softpipe", GraphicsQualityLevel.Low)]
    [InlineData("Google SwiftShader", GraphicsQualityLevel.Low)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", GraphicsQualityLevel.Low)]
    [InlineData("LLVMPIPE (LLVM 17.0.6, 128 bits)", GraphicsQualityLevel.Low)]
    [InlineData("Apple Software Renderer", GraphicsQualityLevel.Low)]
    // A graphics card whose driver names LLVM is still a graphics card.
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.7, DRM 3.49, 6.1.0)", GraphicsQualityLevel.High)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", GraphicsQualityLevel.High)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", GraphicsQualityLevel.High)]
    [InlineData("Apple M1", GraphicsQualityLevel.High)]
    [InlineData("", GraphicsQualityLevel.High)]
    [InlineData(null, GraphicsQualityLevel.High)]
    public void Auto_picks_low_on_a_software_renderer_and_high_otherwise_and_says_why(string? renderer, GraphicsQualityLevel expected)
    {
        var (level, why) = AutoQuality.Choose(renderer);

        Assert.Equal(expected, level);
        // Without a name there is nothing to quote, so the reason has its own wording and the
        // checks below do not apply.
        if (string.IsNullOrEmpty(renderer))
        {
            Assert.Contains("no renderer", why, StringComparison.Ordinal);
            return;
        }
        Assert.Contains(renderer, why, StringComparison.Ordinal);
        Assert.EndsWith(level == GraphicsQualityLevel.Low ? "draws in software" : "is not a software renderer", why, StringComparison.Ordinal);
    }

    [Fact]
    public void Auto_settles_when_the_renderer_is_known_and_a_level_asked_for_ignores_it()
    {
        var quality = new GraphicsQuality();
        var seen = new List<GraphicsQualityLevel>();
        // Records the level as it stands when the event is raised, so the final check covers both
        // the order and the number of changes.
        quality.Changed += q => seen.Add(q.Level);

        quality.Request(GraphicsQualityLevel.Auto);
        Assert.Equal(GraphicsQualityLevel.High, quality.Level); // nothing known yet: High, which is what it was
        quality.SetRenderer("llvmpipe (LLVM 15.0.6, 256 bits)");
        // The request stays Auto while the level resolves to Low, which lets a later renderer name
        // or request settle it anew.
        Assert.Equal((GraphicsQualityLevel.Auto, GraphicsQualityLevel.Low), (quality.Requested, quality.Level));
        Assert.StartsWith("Low (Auto: the renderer 'llvmpipe", quality.Describe(), StringComparison.Ordinal);

        quality.Request(GraphicsQualityLevel.Medium);
        // Under an explicit Medium the new name has no effect, but it is remembered: the next
        // request for Auto yields High without another SetRenderer call.
        quality.SetRenderer("NVIDIA GeForce RTX 3060/PCIe/SSE2");
        Assert.Equal(GraphicsQualityLevel.Medium, quality.Level);
        quality.Request(GraphicsQualityLevel.Auto);
        Assert.Equal(GraphicsQualityLevel.High, quality.Level);

        // One report per change of the preset in force, none for a request that changes nothing.
        quality.Request(GraphicsQualityLevel.High);
        // Traced through: the first Auto stays at High and reports nothing, llvmpipe gives Low,
        // then comes Medium, the new name reports nothing, Auto gives High, and asking for High
        // again reports nothing.
        Assert.Equal([GraphicsQualityLevel.Low, GraphicsQualityLevel.Medium, GraphicsQualityLevel.High], seen);
    }

    [Fact]
    public void A_preset_of_ones_own_is_in_force_until_a_level_is_asked_for_again()
    {
        var quality = new GraphicsQuality();
        int changes = 0;
        quality.Changed += _ => changes++;
        // The copy differs from High in the shadow map alone and keeps its Level, which is why
        // quality.Level still reads High below.
        var noShadows = GraphicsPreset.High with { ShadowMapSize = 0 };

        quality.Use(noShadows, "measuring the shadow map");
        Assert.Equal((0, "measuring the shadow map", GraphicsQualityLevel.High), (quality.Preset.ShadowMapSize, quality.Reason, quality.Level));
        // The level is already High, yet this counts as a change because the preset in force is
        // the custom one. It brings back the shared High instance and raises Changed a second
        // time.
        quality.Request(GraphicsQualityLevel.High);
        Assert.Same(GraphicsPreset.High, quality.Preset);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Each_level_costs_less_than_the_one_above_and_keeps_the_reflection()
    {
        // Ordered from cheapest to dearest, so each pair of neighbours in the loop is a lower and
        // an upper level.
        GraphicsPreset[] byCost = [GraphicsPreset.Low, GraphicsPreset.Medium, GraphicsPreset.High];
        for (int i = 1; i < byCost.Length; i++)
        {
            var (lower, upper) = (byCost[i - 1], byCost[i]);
            // The reflection interval and the cull size are compared the other way round, because
            // larger values there mean less work. Equal values are allowed throughout.
            Assert.True(lower.MsaaSamples <= upper.MsaaSamples && lower.ShadowMapSize <= upper.ShadowMapSize
                && lower.ReflectionSize <= upper.ReflectionSize && lower.ReflectionInterval >= upper.ReflectionInterval
                && lower.ReflectionCullPixels >= upper.ReflectionCullPixels
                && lower.ParticleShare <= upper.ParticleShare, $"{lower.Level} costs more than {upper.Level} somewhere");
        }
        Assert.All(byCost, p => Assert.True(p.ReflectionSize > 0 && p.ReflectionInterval >= 1, $"{p.Level} loses the water's reflection"));
        Assert.Equal((0, 0, false), (GraphicsPreset.Low.MsaaSamples, GraphicsPreset.Low.ShadowMapSize, GraphicsPreset.Low.DepthTexture));
        // Auto has no preset of its own and must be resolved to a real level before this lookup.
        Assert.Throws<ArgumentOutOfRangeException>(() => GraphicsPreset.For(GraphicsQualityLevel.Auto));
    }

    [Theory]
    [InlineData(GraphicsQualityLevel.Low)]
    [InlineData(GraphicsQualityLevel.Medium)]
    [InlineData(GraphicsQualityLevel.High)]
    public void The_particles_drawn_are_the_share_spread_over_every_run_of_them(GraphicsQualityLevel level)
    {
        var preset = GraphicsPreset.For(level);
        // The 2000 serials split into 100 runs of 20, standing for short bursts of consecutive
        // particles.
        const int total = 2000, run = 20;
        int drawn = 0, fewestInRun = run;
        for (int start = 0; start < total; start += run)
        {
            int inRun = 0;
            for (int serial = start; serial < start + run; serial++)
                if (preset.DrawsParticle(serial)) inRun++;
            drawn += inRun;
            fewestInRun = Math.Min(fewestInRun, inRun);
        }

        // The margin of 0.01 allows 20 particles out of 2000 either way.
        Assert.InRange((double)drawn / total, preset.ParticleShare - 0.01, preset.ParticleShare + 0.01);
        // Thinned evenly: a short burst keeps about its share too, not all or nothing.
        Assert.True(fewestInRun >= (int)(preset.ParticleShare * run) - 1, $"a run of {run} drew only {fewestInRun}");
    }
}
