using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

public class ParticleSystemTests
{
    sealed class StopListener : Behaviour
    {
        public int calls;

        void OnParticleSystemStopped() => calls++;
    }

    static ParticleSystem MakeSystem(float duration, bool looping, ParticleSystemStopAction action)
    {
        var so = new SceneObject("fx");
        var ps = so.AddComponent<ParticleSystem>();
        ps.duration = duration;
        ps.looping = looping;
        ps.stopAction = action;
        return ps;
    }

    [Fact]
    public void A_new_system_starts_with_its_stored_defaults_and_plays_at_once()
    {
        using var engine = new Engine();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        Assert.Equal((5f, true, true, ParticleSystemStopAction.None), (ps.duration, ps.looping, ps.playOnAwake, ps.stopAction));
        Assert.True(ps.IsPlaying);
        engine.Step(0.25f);
        Assert.Equal(0.25f, ps.Time, 1e-5f);
    }

    [Fact]
    public void A_looping_system_wraps_its_time_and_keeps_playing()
    {
        using var engine = new Engine();
        var ps = MakeSystem(1f, looping: true, ParticleSystemStopAction.Destroy);
        for (int i = 0; i < 5; i++) engine.Step(0.25f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0.25f, ps.Time, 1e-5f);
        Assert.True(ps.SceneObject.IsAlive());
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.None, true, true, 0)]
    [InlineData(ParticleSystemStopAction.Disable, true, false, 0)]
    [InlineData(ParticleSystemStopAction.Destroy, false, false, 0)]
    [InlineData(ParticleSystemStopAction.Callback, true, true, 1)]
    public void A_one_shot_system_stops_after_its_duration_and_runs_its_stop_action(
        ParticleSystemStopAction action, bool alive, bool active, int callbacks)
    {
        using var engine = new Engine();
        var ps = MakeSystem(1f, looping: false, action);
        var listener = ps.SceneObject.AddComponent<StopListener>();
        for (int i = 0; i < 3; i++) engine.Step(0.25f);
        Assert.True(ps.IsPlaying); // 0.75 s of 1 s

        engine.Step(0.25f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(alive, ps.SceneObject.IsAlive());
        Assert.Equal(active, ps.SceneObject.ActiveInHierarchy);
        Assert.Equal(callbacks, listener.calls);

        engine.Step(0.25f); // a stopped system does not stop again
        Assert.Equal(callbacks, listener.calls);
    }

    [Fact]
    public void Switching_looping_off_mid_cycle_ends_playback_at_the_end_of_that_cycle()
    {
        using var engine = new Engine();
        var ps = MakeSystem(1f, looping: true, ParticleSystemStopAction.None);
        for (int i = 0; i < 6; i++) engine.Step(0.25f); // 1.5 s: in the second cycle
        ps.looping = false;
        engine.Step(0.25f);
        Assert.True(ps.IsPlaying);
        engine.Step(0.25f);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Without_play_on_awake_it_waits_for_Play_and_Play_after_a_stop_starts_over()
    {
        using var engine = new Engine();
        var so = new SceneObject("fx");
        so.SetActive(false);
        var ps = so.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.looping = false;
        ps.duration = 1f;
        so.SetActive(true);
        engine.Step(0.25f);
        Assert.False(ps.IsPlaying);

        ps.Play();
        engine.Step(0.5f);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.Equal(0f, ps.Time);
        engine.Step(0.25f);
        Assert.Equal(0.25f, ps.Time, 1e-5f);
    }
}
