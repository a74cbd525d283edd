/*
 * Checks when a particle system plays, wraps and stops, and when its stop action runs, by stepping
 * an Engine in fixed slices and reading the state afterwards. The objects are not handed that
 * engine, yet its steps drive them, so it is created first. The first class follows the clock
 * alone; the second adds bursts whose particles outlive the cycle, so that the end of playback and
 * the stop action come apart. Slices of 0.25 s and 0.5 s are exact in binary, which lets a test
 * land right on the end of a cycle.
 */
using CupRacer.Engine.Effects;

namespace CupRacer.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// Counts the stop messages. The handler is private and overrides nothing, so the engine finds
    /// it by its name; renaming it would leave the Callback row at 0.
    /// </summary>
    sealed class StopListener : Behaviour
    {
        public int calls;

        void OnParticleSystemStopped() => calls++;
    }

    /// <summary>
    /// The system already plays when AddComponent returns, but its clock moves only in a step, so
    /// settings made here still hold for the whole first cycle.
    /// </summary>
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
        // Five steps make 1.25 s, which wraps to 0.25 s. With Destroy set, a wrap mistaken for a
        // stop would kill the object.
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
        // Added in all four rows, so the zeros also prove that None, Disable and Destroy send no
        // message.
        var listener = ps.SceneObject.AddComponent<StopListener>();
        for (int i = 0; i < 3; i++) engine.Step(0.25f);
        Assert.True(ps.IsPlaying); // 0.75 s of 1 s

        // The fourth step brings the clock to exactly 1 s: reaching the duration is enough to
        // stop.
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
        // The total of 1.5 s is already past the duration, yet playback goes on to 2 s, because
        // what counts is the time within the cycle.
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
        // Inactive while it is set up, so playOnAwake can be cleared before the system wakes; on
        // an active object it would play at once.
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
        // Stopped at 0.5 s, so the zero read after the next Play shows a fresh start and not a
        // resumed clock.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.Equal(0f, ps.Time);
        engine.Step(0.25f);
        Assert.Equal(0.25f, ps.Time, 1e-5f);
    }
}

/// <summary>
/// Stopping has two stages here: IsPlaying falls when the cycle ends or Stop is called, IsAlive
/// when the last particle is gone. The stop action waits for the second.
/// </summary>
public class ParticleStopTests
{
    sealed class StopListener : Behaviour
    {
        public int calls;

        void OnParticleSystemStopped() => calls++;
    }

    /// <summary>Cycle of 1 s with a burst at 0.5 s of particles living 1 s: the last one dies at 1.5 s.</summary>
    static ParticleSystem OneShot(ParticleSystemStopAction action)
    {
        // The fixture's system plays unasked and does not loop, so a test that wants cycles has to
        // switch looping on itself.
        var ps = EffectFixtures.Quiet();
        ps.duration = 1f;
        // Deaths fall between 1 s and 1.5 s, so some particles outlive the cycle that ends at 1 s.
        ps.startLifetime = new MinMaxFloat(0.5f, 1f);
        ps.bursts = [new ParticleBurst(0.5f, 40)];
        ps.stopAction = action;
        return ps;
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.None, true, true, 0)]
    [InlineData(ParticleSystemStopAction.Disable, true, false, 0)]
    [InlineData(ParticleSystemStopAction.Destroy, false, false, 0)]
    [InlineData(ParticleSystemStopAction.Callback, true, true, 1)]
    public void A_one_shot_system_runs_its_stop_action_once_its_last_particle_is_gone(
        ParticleSystemStopAction action, bool alive, bool active, int callbacks)
    {
        using var engine = new Engine(seed: 1);
        var ps = OneShot(action);
        var listener = ps.SceneObject.AddComponent<StopListener>();

        engine.Steps(4, 0.25f); // the cycle is over at 1 s ...
        Assert.False(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        engine.Step(0.25f); // ... but particles live until 1.5 s
        Assert.True(ps.SceneObject.IsAlive() && ps.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, listener.calls);
        Assert.True(ps.IsAlive());

        // The sixth step reaches 1.5 s, where the longest possible life ends.
        engine.Step(0.25f);
        Assert.False(ps.IsAlive());
        Assert.Equal(alive, ps.SceneObject.IsAlive());
        Assert.Equal(active, ps.SceneObject.ActiveInHierarchy);
        Assert.Equal(callbacks, listener.calls);

        engine.Steps(8, 0.25f);
        Assert.Equal(callbacks, listener.calls);
    }

    [Fact]
    public void A_looping_system_goes_on_until_Stop_and_then_lets_its_particles_finish()
    {
        using var engine = new Engine(seed: 1);
        var ps = OneShot(ParticleSystemStopAction.Destroy);
        ps.looping = true;
        engine.Steps(40, 0.25f); // ten cycles
        Assert.True(ps.IsPlaying);
        Assert.True(ps.SceneObject.IsAlive());

        engine.Steps(3, 0.25f); // 10.75 s: the eleventh burst is out
        ps.Stop();
        engine.Step(0.25f);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.SceneObject.IsAlive());
        // The eleventh burst came at 10.5 s, so its particles are gone by 11.5 s; these steps
        // reach 11.75 s. An end brought about by Stop runs the action too.
        engine.Steps(3, 0.25f);
        Assert.False(ps.SceneObject.IsAlive());
    }

    [Fact]
    public void A_restart_with_Stop_then_Play_runs_no_stop_action_and_plays_the_cycle_again()
    {
        using var engine = new Engine(seed: 1);
        var ps = OneShot(ParticleSystemStopAction.Destroy);
        // Long enough that no particle dies during the test, so the counts show bursts alone.
        ps.startLifetime = new MinMaxFloat(10f);
        engine.Steps(3, 0.25f);
        Assert.Equal(40, ps.ParticleCount);

        // The stop action is still waiting for 40 live particles when Play comes, and Play calls
        // it off. The clock restarts at 0, so the burst at 0.5 s fires again within the next three
        // steps.
        ps.Stop();
        ps.Play();
        engine.Step(0.25f);
        Assert.True(ps.SceneObject.IsAlive());
        Assert.Equal(0.25f, ps.Time, 1e-5f);
        engine.Steps(2, 0.25f);
        Assert.Equal(80, ps.ParticleCount); // the old particles stay; the burst comes again
    }

    [Fact]
    public void Children_play_and_stop_with_their_parent_unless_told_otherwise()
    {
        using var engine = new Engine();
        var parent = EffectFixtures.Quiet("parent");
        var child = EffectFixtures.Quiet("child", parent.Transform);
        var grandchild = EffectFixtures.Quiet("grandchild", child.Transform);

        parent.Stop();
        Assert.False(child.IsPlaying || grandchild.IsPlaying);
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        // The parent is playing already, so Play has to reach the children even when it has
        // nothing to start itself.
        parent.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);

        // No step runs in this test: Emit and Clear take effect within the call.
        grandchild.Emit(3);
        parent.Clear(withChildren: false);
        Assert.Equal(3, grandchild.ParticleCount);
        parent.Clear();
        Assert.Equal(0, grandchild.ParticleCount);
    }

    [Fact]
    public void A_parent_stop_action_waits_for_the_particles_of_its_children()
    {
        using var engine = new Engine(seed: 1);
        var parent = OneShot(ParticleSystemStopAction.Destroy);
        var child = EffectFixtures.Quiet("child", parent.Transform);
        child.startLifetime = new MinMaxFloat(2f);
        // Set before the first step, so a burst at time 0 is still caught. Its one particle lives
        // to 2 s, half a second longer than the parent's last.
        child.bursts = [new ParticleBurst(0f, 1)];

        engine.Steps(7, 0.25f); // the parent's own particles are gone at 1.5 s
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.SceneObject.IsAlive());

        engine.Step(0.25f); // the child's particle dies at 2 s
        engine.Step(0.25f); // the parent sees it in its next update
        Assert.False(parent.SceneObject.IsAlive());
    }
}
