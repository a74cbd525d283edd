/*
 * Checks that an engine's effect registry follows effects as they are enabled, disabled, copied
 * and destroyed, with templates left out. One test walks a particle system and a trail through
 * these changes and compares the registry's lists after each.
 */
using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

public class EffectRegistryTests
{
    [Fact]
    public void The_registry_holds_exactly_the_enabled_effects_on_active_objects()
    {
        using var engine = new Engine();
        var registry = EffectRegistry.Of(engine);
        var ps = EffectFixtures.Quiet();
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<ParticleSystem>();
        Assert.Equal(new[] { ps }, registry.ParticleSystems.ToArray());
        Assert.Equal(new[] { trail }, registry.Trails.ToArray());

        ps.SceneObject.SetActive(false);
        trail.Enabled = false;
        Assert.Empty(registry.ParticleSystems);
        Assert.Empty(registry.Trails);

        ps.SceneObject.SetActive(true);
        var copy = engine.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(2, registry.ParticleSystems.Count);
        engine.Destroy(ps.SceneObject);
        // Destroy takes effect during the next step, so the registry is read only after it.
        engine.Step(0.02f);
        Assert.Equal(new[] { copy }, registry.ParticleSystems.ToArray());
    }
}
