/*
 * Checks when routines and delays resume, and what ends them. A routine is an iterator that yields
 * Wait values; a Host behaviour owns it, and each engine step resumes it once its wait is over.
 * The tests read progress from a list that the Steps iterator fills before, between and after its
 * two waits. Stepping by hand with fixed frame times makes the resume frame predictable.
 */
using CupRacer.Engine.Routines;

namespace CupRacer.Engine.Tests.Core;

[Collection(RunsAlone.Name)]
public class RoutineTests
{
    sealed class Host : Behaviour;

    /// <summary>
    /// The log length tells how far the routine has come: one entry after the start, two after the
    /// first wait, three at the end.
    /// </summary>
    static IEnumerator<Wait> Steps(List<string> log, Wait first, Wait second)
    {
        log.Add("begin");
        yield return first;
        log.Add("middle");
        yield return second;
        log.Add("end");
    }

    [Fact]
    public void First_step_runs_at_once_and_later_steps_after_their_waits()
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, Wait.NextFrame, Wait.Seconds(0.5f)));
        Assert.Equal(["begin"], log);
        engine.Step(0.1f);
        Assert.Equal(["begin", "middle"], log);
        // The half second counts from the frame that logged "middle", so the fifth step from there
        // completes it.
        for (int i = 0; i < 4; i++) engine.Step(0.1f); // 0.4 s after the wait began
        Assert.Equal(2, log.Count);
        engine.Step(0.1f);
        Assert.Equal(["begin", "middle", "end"], log);
        Assert.True(r!.IsDone);
    }

    [Fact]
    public void A_zero_wait_resumes_on_the_next_frame_and_end_of_frame_waits_resume_in_the_same_frame()
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Steps(log, Wait.Seconds(0), Wait.EndOfFrame));
        Assert.Single(log);
        engine.Step(0.016f);
        Assert.Equal(3, log.Count); // resumed in the routine phase, then again at the end of that frame
    }

    [Fact]
    public void A_delay_calls_once_after_its_wait_a_cancelled_one_never_and_a_reused_one_calls_its_own_action()
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        var other = new SceneObject("o").AddComponent<Host>();
        var log = new List<string>();
        // The delegates are created up front, so that making them does not count in the allocation
        // check below.
        Action first = () => log.Add("first"), cancelled = () => log.Add("cancelled"), reused = () => log.Add("reused");

        host.StartDelay(0.25f, first);
        other.StartDelay(0.1f, cancelled);
        Assert.Empty(log); // never inside the call
        // Deactivating the owner is what cancels its delay, before the 0.1 s have passed.
        other.SceneObject.SetActive(false);
        // The 0.25 s delay is still open at 0.2 s and is due on the third step, at 0.3 s.
        for (int i = 0; i < 2; i++) engine.Step(0.1f);
        Assert.Empty(log);
        engine.Step(0.1f);
        Assert.Equal(["first"], log);

        // Both routines are back; a new delay runs on one of them with its own action, warm: without allocating.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StartDelay(0.1f, reused);
        for (int i = 0; i < 3; i++) engine.Step(0.1f);
        // Read before the assertions, which may allocate themselves. The log adds nothing either:
        // a list's first Add reserves room for four entries.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(["first", "reused"], log);
        Assert.Equal(0, allocated);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_deactivating_the_owner_stops_its_routines(bool destroy)
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Steps(log, Wait.Seconds(0.1f), Wait.NextFrame));
        if (destroy) EngineObject.DestroyImmediate(host.SceneObject);
        else
        {
            host.SceneObject.SetActive(false);
            host.SceneObject.SetActive(true); // coming back does not revive a stopped routine
        }
        // One second is ten times the first wait, so a routine that was still running would have
        // logged "middle" by now.
        for (int i = 0; i < 10; i++) engine.Step(0.1f);
        Assert.Equal(["begin"], log);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines()
    {
        using var engine = new Engine();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // With two next-frame waits, two steps are enough to reach "end".
        host.StartRoutine(Steps(log, Wait.NextFrame, Wait.NextFrame));
        host.Enabled = false;
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// The fault comes after a yield, so it is raised inside an engine step and not in the
    /// StartRoutine call.
    /// </summary>
    static IEnumerator<Wait> Throws()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("routine fault");
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        using var engine = new Engine();
        using var capture = engine.Log.Capture();
        var host = new SceneObject("Owner").AddComponent<Host>();
        var r = host.StartRoutine(Throws());
        engine.Step(0.1f);
        Assert.True(r!.IsDone);
        // One error is expected, and it names the owning scene object.
        Assert.Contains("'Owner'", Assert.Single(capture.Messages(Logging.LogLevel.Error)));
    }
}
