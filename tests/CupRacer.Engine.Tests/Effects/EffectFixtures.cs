using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

static class EffectFixtures
{
    /// <summary>A non-looping system that emits only what a test gives it: no rate, no bursts, long-lived still particles.</summary>
    public static ParticleSystem Quiet(string name = "fx", Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent != null) so.Transform.SetParent(parent, false);
        var ps = so.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 1f;
        ps.startLifetime = new MinMaxFloat(10f);
        ps.startSpeed = new MinMaxFloat(0f);
        ps.shape.radius = 0f;
        return ps;
    }

    public static void Steps(this Engine engine, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }
}
