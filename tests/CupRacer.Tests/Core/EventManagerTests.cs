/*
 * Pins down how the event bus registers, removes and calls listeners, and when it logs. MakeBus
 * gives each test a new engine with its own bus, and the tests observe calls through a shared
 * journal, a counter or a captured log. A type whose listeners were removed one by one keeps an
 * empty entry and stays silent, while a type with no entry logs a line on emission. The tests that
 * change the listeners during an emission expect the behaviour of a walk by index over the live
 * list, so copying that list before calling would break them.
 */
using CupRacer.Core;
using CupRacer.Engine.Logging;

namespace CupRacer.Tests.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// Being in a named collection, these tests do not run in parallel with others of the same
/// collection.
/// </summary>
[Collection(RunsAlone.Name)]
public class EventManagerTests
{
    /// <summary>A receiver whose handlers write to a shared journal.</summary>
    sealed class Listener(string name, List<string> journal)
    {
        /// <summary>
        /// Runs after the name is written, so a callback that looks at the journal already finds
        /// its own listener's entry there.
        /// </summary>
        public Action? onCall;

        public void Handle(object[] args)
        {
            journal.Add(name);
            onCall?.Invoke();
        }
    }

    sealed class Counter
    {
        public int calls;

        public void Handle(object[] args) => calls++;
    }

    /// <summary>
    /// The engine has to be built before Instance is read, because the bus belongs to the engine
    /// current on this thread. The caller disposes the engine.
    /// </summary>
    static (Engine engine, EventManager bus, LogCapture log) MakeBus()
    {
        var engine = new Engine();
        return (engine, EventManager.Instance!, engine.Log.Capture());
    }

    [Theory]
    [InlineData(CTEventType.START_GAME, "Did not add START_GAME in EventManager!")]
    [InlineData(CTEventType.HINT_NUMBER, "Did not add HINT_NUMBER in EventManager!")]
    public void Emitting_a_type_nobody_registered_logs_one_line_per_call(CTEventType type, string line)
    {
        var (engine, bus, log) = MakeBus();
        using var _ = engine;
        var other = new Counter();
        // An entry for another type must neither silence the log line nor be called. Two emissions
        // give two lines, so a miss is not remembered.
        bus.On(CTEventType.GAME_OVER, other.Handle);

        bus.Emit(type);
        bus.Emit(type);

        Assert.Equal(2, log.Count(LogLevel.Info, line));
        Assert.Equal(0, other.calls);
    }

    [Fact]
    public void Listeners_get_the_emitters_array_in_registration_order_and_a_double_registration_is_heard_twice()
    {
        var (engine, bus, _) = MakeBus();
        using var __ = engine;
        var journal = new List<string>();
        object[]? seen = null;
        var a = new Listener("a", journal);
        var b = new Listener("b", journal);
        bus.On(CTEventType.GAME_OVER, a.Handle);
        bus.On(CTEventType.GAME_OVER, b.Handle);
        bus.On(CTEventType.GAME_OVER, a.Handle);
        bus.On(CTEventType.GAME_OVER, args => seen = args);
        var payload = new object[] { 1 };

        bus.Emit(CTEventType.GAME_OVER, payload);
        bus.Off(CTEventType.GAME_OVER, a.Handle);
        bus.Emit(CTEventType.GAME_OVER, payload);

        // The first emission writes a, b, a. Off then removes a single registration of a, the
        // earliest, so the second writes b, a. Removing the later one would give a, b, and
        // removing both just b.
        Assert.Equal(["a", "b", "a", "b", "a"], journal);
        // An object array is passed on as the argument array itself, so every listener shares the
        // emitter's instance and would see changes made to it.
        Assert.Same(payload, seen);
    }

    [Fact]
    public void A_separately_built_listener_for_the_same_receiver_and_method_is_equal_and_removes_the_other()
    {
        var (engine, bus, log) = MakeBus();
        using var _ = engine;
        var counter = new Counter();
        var registered = new EventManager.CallBack(counter.Handle);
        var rebuilt = new EventManager.CallBack(counter.Handle);
        Assert.NotSame(registered, rebuilt);
        // Delegates are equal when target and method match. Off depends on this, since each
        // mention of a.Handle in these tests builds a new delegate.
        Assert.Equal(registered, rebuilt);
        Assert.NotEqual(registered, new EventManager.CallBack(new Counter().Handle));

        bus.On(CTEventType.START_GAME, registered);
        bus.Off(CTEventType.START_GAME, new Counter().Handle); // another receiver: no effect
        bus.Off(CTEventType.START_GAME, rebuilt);
        bus.Emit(CTEventType.START_GAME);

        Assert.Equal(0, counter.calls);
        Assert.Empty(log.Entries); // the emptied entry stays: silence, not the log line
    }

    [Fact]
    public void A_listener_that_removes_itself_makes_the_next_one_miss_that_emission_only()
    {
        var (engine, bus, _) = MakeBus();
        using var __ = engine;
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var b = new Listener("b", journal);
        var c = new Listener("c", journal);
        a.onCall = () => bus.Off(CTEventType.PLAYER_LVL_PROGRESS, a.Handle);
        bus.On(CTEventType.PLAYER_LVL_PROGRESS, a.Handle);
        bus.On(CTEventType.PLAYER_LVL_PROGRESS, b.Handle);
        bus.On(CTEventType.PLAYER_LVL_PROGRESS, c.Handle);

        bus.Emit(CTEventType.PLAYER_LVL_PROGRESS);
        journal.Add("|");
        bus.Emit(CTEventType.PLAYER_LVL_PROGRESS);

        // When a, at index 0, removes itself, b slides into index 0 while the walk moves on to
        // index 1, which is now c. The second emission starts with b, c and skips nobody.
        Assert.Equal(["a", "c", "|", "b", "c"], journal);
    }

    [Fact]
    public void A_listener_added_during_an_emission_is_heard_in_that_same_emission()
    {
        var (engine, bus, _) = MakeBus();
        using var __ = engine;
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var late = new Listener("late", journal);
        // The count is 1 only on the first call, which keeps late from being registered again if a
        // is called later. It is heard at once because the walk reaches entries appended while it
        // runs.
        a.onCall = () => { if (journal.Count == 1) bus.On(CTEventType.SHOW_WINDOW, late.Handle); };
        bus.On(CTEventType.SHOW_WINDOW, a.Handle);

        bus.Emit(CTEventType.SHOW_WINDOW, "setup_ui");

        Assert.Equal(["a", "late"], journal);
    }

    [Fact]
    public void A_failing_listener_ends_the_emission_and_the_failure_reaches_the_emitter()
    {
        var (engine, bus, _) = MakeBus();
        using var _e = engine;
        var after = new Counter();
        bus.On(CTEventType.GAME_OVER, _ => throw new InvalidOperationException("boom"));
        bus.On(CTEventType.GAME_OVER, after.Handle);

        // The exception arrives with its own type, neither swallowed nor wrapped, and listeners
        // registered after the failing one are not called.
        Assert.Throws<InvalidOperationException>(() => bus.Emit(CTEventType.GAME_OVER, 1));
        Assert.Equal(0, after.calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearAll_and_Off_by_type_drop_the_entries_so_emitting_logs_again(bool clearAll)
    {
        var (engine, bus, log) = MakeBus();
        using var _ = engine;
        var counter = new Counter();
        bus.On(CTEventType.HINT_NUMBER, counter.Handle);
        bus.Emit(CTEventType.HINT_NUMBER);
        Assert.Empty(log.Entries);

        // Both ways remove the whole entry, unlike Off with a single listener, which leaves an
        // empty one behind. That is why the next emission logs instead of staying silent.
        if (clearAll) bus.ClearAll();
        else bus.Off(CTEventType.HINT_NUMBER);
        bus.Emit(CTEventType.HINT_NUMBER);

        Assert.Equal(1, counter.calls);
        Assert.Equal(1, log.Count(LogLevel.Info, "Did not add HINT_NUMBER in EventManager!"));
    }

    [Fact]
    public void Emitting_to_registered_listeners_allocates_nothing()
    {
        var (engine, bus, _) = MakeBus();
        using var __ = engine;
        var counters = new[] { new Counter(), new Counter(), new Counter() };
        foreach (var c in counters) bus.On(CTEventType.PLAYER_LVL_PROGRESS, c.Handle);
        // Built once outside the measured loop; passing loose arguments would allocate a new array
        // on each call.
        var args = new object[] { bus.Transform };
        // A warm-up call keeps one-time costs out of the measurement. It also explains the
        // expected 1001 calls: this one plus the 1000 in the loop.
        bus.Emit(CTEventType.PLAYER_LVL_PROGRESS, args);

        // This counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) bus.Emit(CTEventType.PLAYER_LVL_PROGRESS, args);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(counters, c => Assert.Equal(1001, c.calls));
    }
}
