/*
 * Checks that the shipped effect templates load, show particles and end in time. The tests find
 * the source assets folder by walking up from the test binaries and load each template through a
 * ResourceStore. The first test plays an instance in an engine; the others only inspect the loaded
 * template and need no engine.
 */
using CupRacer.Engine.Effects;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Tests.Effects;

/// <summary>The game's four effect templates, read from the source assets folder.</summary>
public class EffectTemplateTests
{
    static string GameAssets()
    {
        // Climbs from the output folder until the solution file appears, so the depth of the build
        // folder does not matter; reaching the drive's root without it throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CupRacer.slnx")))
                return Path.Combine(dir.FullName, "src", "CupRacer", "assets");
        }
        throw new DirectoryNotFoundException("No CupRacer.slnx above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("Effects/WaterSurfaceSplashSmall 1", 3f, 1.5f)]
    [InlineData("Effects/StarExplosionOrange", 1f, 1f)]
    [InlineData("Effects/Effect_ConfettisExplosion_Up", 0.7f, 2.5f)]
    [InlineData("Effects/Screen_ConfettiExplosion", 2.4f, 3f)]
    public void An_effect_played_once_as_the_game_does_emits_and_ends_in_time(string path, float scale, float endsWithin)
    {
        using var engine = new Engine(seed: 2);
        var template = new ResourceStore(GameAssets(), new Log()).Load<SceneObject>(path);
        Assert.NotNull(template);
        var fx = engine.Instantiate(template);
        fx.Transform.LocalScale = new System.Numerics.Vector3(scale);
        var system = fx.GetComponent<ParticleSystem>()!;
        // What ParticleAutoDestroyed does before the first frame, then the game's restart.
        system.looping = false;
        // This ties the end of the effect to the object's destruction, which is what IsAlive
        // reports at the end of the test.
        system.stopAction = ParticleSystemStopAction.Destroy;
        system.Stop();
        system.Play();

        var systems = new List<ParticleSystem>();
        fx.GetComponentsInChildren(systems);
        // The peak over ten frames is kept, since a burst may come late or fade early within them.
        int most = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            engine.Step(1f / 60f);
            int alive = 0;
            foreach (var s in systems) alive += s.ParticleCount;
            most = System.Math.Max(most, alive);
        }
        Assert.True(most >= 10, $"{path} shows {most} particles at most");
        // A system without particles passes only if it has finished.
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0 || !s.IsPlaying, $"{s.Name} plays without particles"));

        // The budget includes the ten frames already run: 1.5 s gives 90 frames, of which at most
        // 80 are left.
        int frames = (int)(endsWithin * 60f);
        for (int frame = 10; frame < frames && fx.IsAlive(); frame++) engine.Step(1f / 60f);
        Assert.False(fx.IsAlive(), $"{path} is still alive after {endsWithin} s");
    }

    [Theory]
    [InlineData("Effects/WaterSurfaceSplashSmall 1")]
    [InlineData("Effects/StarExplosionOrange")]
    [InlineData("Effects/Screen_ConfettiExplosion")]
    public void The_one_shot_effects_end_by_themselves(string path)
    {
        var template = new ResourceStore(GameAssets(), new Log()).Load<SceneObject>(path)!;
        var systems = new List<ParticleSystem>();
        template.GetComponentsInChildren(systems, includeInactive: true);
        // Assert.All passes on an empty list, so the list is checked first.
        Assert.NotEmpty(systems);
        Assert.All(systems, s => Assert.False(s.looping, $"{s.Name} loops"));
    }

    [Fact]
    public void The_screen_confetti_is_on_layer_11_throughout()
    {
        var template = new ResourceStore(GameAssets(), new Log()).Load<SceneObject>("Effects/Screen_ConfettiExplosion")!;
        var systems = new List<ParticleSystem>();
        template.GetComponentsInChildren(systems, includeInactive: true);
        Assert.All(systems, s => Assert.Equal(11, s.SceneObject.Layer));
    }
}
