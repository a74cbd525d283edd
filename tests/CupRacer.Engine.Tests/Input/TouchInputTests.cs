/*
 * Checks the path from queued pointer samples to finger events. Samples wait in the engine's input
 * until a step delivers them; claimers are asked first, and what they leave reaches TouchInput,
 * which raises down, update and up. Within a frame, downs and ups come before the updates of
 * fingers still held. Finger objects are pooled and change from frame to frame, so handlers copy
 * the values they want to compare later.
 */
using System.Numerics;
using CupRacer.Engine.Input;
using CupRacer.Engine.Logging;

namespace CupRacer.Engine.Tests.Input;

[Collection(RunsAlone.Name)]
public class TouchInputTests
{
    const float Frame = 1f / 60f;

    /// <summary>Writes every finger event it gets as "down 3", "update 3", "up 3".</summary>
    sealed class Journal
    {
        public readonly List<string> Lines = new();

        public void Down(Finger f) => Lines.Add("down " + f.Index);
        public void Up(Finger f) => Lines.Add("up " + f.Index);
        public void Update(Finger f) => Lines.Add("update " + f.Index);

        /// <summary>
        /// Subscribes with method groups, not lambdas, so that Detach can build equal delegates and
        /// remove them. Returns itself to allow creation and attachment in one expression.
        /// </summary>
        public Journal Attach(TouchInput touch)
        {
            touch.OnFingerDown += Down;
            touch.OnFingerUp += Up;
            touch.OnFingerUpdate += Update;
            return this;
        }

        public void Detach(TouchInput touch)
        {
            touch.OnFingerDown -= Down;
            touch.OnFingerUp -= Up;
            touch.OnFingerUpdate -= Update;
        }
    }

    /// <summary>Takes every pointer that begins in the top half of the screen, as a UI panel would.</summary>
    sealed class TopHalfClaimer : IPointerClaimer
    {
        public readonly List<PointerPhase> Seen = new();
        public int ClaimOrder => 0;
        /// <summary>
        /// Asked when a pointer begins. Once claimed, its later samples go to UpdateClaimed, with
        /// no new look at the position.
        /// </summary>
        public bool ClaimPointer(in PointerSample sample)
        {
            // Y grows downwards, so small values are the top half; 960 itself belongs to the game.
            if (sample.ScreenPosition.Y >= 960) return false;
            Seen.Add(sample.Phase);
            return true;
        }
        public void UpdateClaimed(in PointerSample sample) => Seen.Add(sample.Phase);
    }

    static void Queue(Engine engine, int id, float x, float y, PointerPhase phase) =>
        engine.Input.QueuePointer(new PointerSample(id, new Vector2(x, y), phase));

    [Fact]
    public void A_queued_tap_is_a_down_then_an_up_of_one_finger_in_the_next_frame()
    {
        using var engine = new Engine();
        var log = new Journal().Attach(engine.Touch);
        Finger? tapped = null;
        // Keeps the finger object itself, so its position is checked before the next step returns
        // it to the pool.
        engine.Touch.OnFingerUp += f => tapped = f.Tap ? f : null;

        engine.Input.QueueTap(new Vector2(300, 1500), id: 4);
        Assert.Empty(log.Lines); // nothing is delivered outside the input phase
        engine.Step(Frame);

        Assert.Equal(["down 4", "up 4"], log.Lines); // released in the same frame: no update
        Assert.NotNull(tapped);
        Assert.Equal(new Vector2(300, 1500), tapped.ScreenPosition);
        engine.Step(Frame);
        Assert.Equal(2, log.Lines.Count);
        Assert.Empty(engine.Touch.Fingers); // the released finger went back to the pool
    }

    [Fact]
    public void A_held_pointer_updates_every_frame_until_it_is_released_and_tracks_its_movement()
    {
        using var engine = new Engine();
        var log = new Journal().Attach(engine.Touch);
        var ages = new List<float>();
        var deltas = new List<Vector2>();
        // Copies the numbers at once, because the same finger carries new ones in the next frame.
        engine.Touch.OnFingerUpdate += f => { ages.Add(f.Age); deltas.Add(f.ScreenDelta); };

        // Traced in steps of 0.1 s: down and update at age 0, update at 0.1 s without a sample,
        // update at 0.2 s with the delta (130 - 100, 960 - 1000) = (30, -40), then up without an
        // update, then nothing.
        Queue(engine, 0, 100, 1000, PointerPhase.Began);
        engine.Step(0.1f);
        engine.Step(0.1f); // no sample at all: still held
        Queue(engine, 0, 130, 960, PointerPhase.Moved);
        engine.Step(0.1f);
        Queue(engine, 0, 130, 960, PointerPhase.Ended);
        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.Equal(["down 0", "update 0", "update 0", "update 0", "up 0"], log.Lines);
        Assert.Equal([0f, 0.1f, 0.2f], ages.Select(a => MathF.Round(a, 4)));
        Assert.Equal([Vector2.Zero, Vector2.Zero, new Vector2(30, -40)], deltas);
    }

    [Fact]
    public void Tap_needs_a_short_still_touch()
    {
        using var engine = new Engine();
        var taps = new List<bool>();
        engine.Touch.OnFingerUp += f => taps.Add(f.Tap);

        engine.Input.QueueTap(new Vector2(10, 10));
        engine.Step(Frame);
        // The second touch is as short as a tap allows but moves 190 units; the third stays still
        // but lasts over 0.25 s. Each breaks just one of the two conditions.
        Queue(engine, 0, 10, 10, PointerPhase.Began);
        engine.Step(Frame);
        Queue(engine, 0, 10, 200, PointerPhase.Ended); // dragged away
        engine.Step(Frame);
        Queue(engine, 0, 10, 10, PointerPhase.Began);
        engine.Step(Frame);
        engine.Step(0.25f); // held past the tap threshold
        Queue(engine, 0, 10, 10, PointerPhase.Ended);
        engine.Step(Frame);

        Assert.Equal([true, false, false], taps);
    }

    [Fact]
    public void Two_simultaneous_pointers_are_two_fingers()
    {
        using var engine = new Engine();
        var log = new Journal().Attach(engine.Touch);
        // Compares by reference, so two entries mean two separate objects, whatever equality
        // Finger may define.
        var seen = new HashSet<Finger>(ReferenceEqualityComparer.Instance);
        engine.Touch.OnFingerUpdate += f => seen.Add(f);

        Queue(engine, 0, 100, 1000, PointerPhase.Began);
        Queue(engine, 1, 800, 1000, PointerPhase.Began);
        engine.Step(Frame);

        Assert.Equal(["down 0", "down 1", "update 0", "update 1"], log.Lines);
        Assert.Equal(2, seen.Count);
        Assert.Equal([0, 1], engine.Touch.Fingers.Select(f => f.Index).Order());

        log.Lines.Clear();
        Queue(engine, 1, 800, 1000, PointerPhase.Ended);
        engine.Step(Frame);
        Assert.Equal(["up 1", "update 0"], log.Lines); // lifting one leaves the other held
    }

    [Fact]
    public void A_pointer_the_ui_claims_is_no_finger_from_its_begin_to_its_end()
    {
        using var engine = new Engine();
        var ui = new TopHalfClaimer();
        engine.Input.AddClaimer(ui);
        var log = new Journal().Attach(engine.Touch);

        Queue(engine, 0, 500, 200, PointerPhase.Began); // over the UI
        Queue(engine, 1, 500, 1500, PointerPhase.Began); // over the game
        engine.Step(Frame);
        // At Y = 1500 a new pointer would be refused, so seeing Moved and Ended in the claimer
        // proves the claim holds until the end.
        Queue(engine, 0, 500, 1500, PointerPhase.Moved); // dragging down out of the UI keeps it the UI's
        Queue(engine, 0, 500, 1500, PointerPhase.Ended);
        Queue(engine, 1, 500, 1500, PointerPhase.Ended);
        engine.Step(Frame);

        Assert.Equal(["down 1", "update 1", "up 1"], log.Lines);
        Assert.Equal([PointerPhase.Began, PointerPhase.Moved, PointerPhase.Ended], ui.Seen);
    }

    [Fact]
    public void Unsubscribing_with_the_same_method_group_stops_delivery()
    {
        using var engine = new Engine();
        var kept = new Journal().Attach(engine.Touch);
        var dropped = new Journal().Attach(engine.Touch);

        engine.Input.QueueTap(Vector2.Zero);
        engine.Step(Frame);
        // Detach makes new delegates; they match the attached ones because target and method are
        // equal. The second tap then reaches only the other journal.
        dropped.Detach(engine.Touch);
        engine.Input.QueueTap(Vector2.Zero);
        engine.Step(Frame);

        Assert.Equal(["down 0", "up 0"], dropped.Lines);
        Assert.Equal(["down 0", "up 0", "down 0", "up 0"], kept.Lines);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        using var engine = new Engine();
        using var capture = engine.Log.Capture();
        var before = new Journal();
        var after = new Journal();
        // One journal on each side of the throwing handler. A plain multicast call would end at
        // the exception and leave the second one empty, so handlers have to be called one by one.
        engine.Touch.OnFingerDown += before.Down;
        engine.Touch.OnFingerDown += _ => throw new InvalidOperationException("handler broke");
        engine.Touch.OnFingerDown += after.Down;

        engine.Input.QueueTap(Vector2.Zero, id: 2);
        engine.Step(Frame);

        Assert.Equal(["down 2"], before.Lines);
        Assert.Equal(["down 2"], after.Lines);
        var error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Contains("OnFingerDown", error);
        Assert.Contains("handler broke", error);
    }

    [Fact]
    public void A_begin_without_an_end_closes_the_old_finger_first()
    {
        using var engine = new Engine();
        var log = new Journal().Attach(engine.Touch);
        var canceled = new List<bool>();
        engine.Touch.OnFingerUp += f => canceled.Add(f.Canceled);

        Queue(engine, 0, 1, 1, PointerPhase.Began);
        engine.Step(Frame);
        // Pointer 0 begins again with no Ended between. The old finger gets its up, marked as
        // canceled, before the new down, so handlers see downs and ups in pairs.
        Queue(engine, 0, 2, 2, PointerPhase.Began);
        engine.Step(Frame);

        Assert.Equal(["down 0", "update 0", "up 0", "down 0", "update 0"], log.Lines);
        Assert.Equal([true], canceled);
        // Counts only fingers that are still Set, so a closed one that remains in the list does
        // not matter.
        Assert.Single(engine.Touch.Fingers, f => f.Set);
    }

    [Fact]
    public void Delivering_fingers_allocates_nothing_in_steady_state()
    {
        using var engine = new Engine();
        int events = 0;
        // One delegate made up front and shared by the three events, so that counting adds no
        // allocation of its own.
        Action<Finger> count = _ => events++;
        engine.Touch.OnFingerDown += count;
        engine.Touch.OnFingerUp += count;
        engine.Touch.OnFingerUpdate += count;
        // Runs the input phase directly instead of a whole engine step, so the measurement covers
        // delivery and nothing else in the frame.
        var source = (IInputSource)engine.Input;

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Keeps pointer 0 held: it is moved each time and not ended, which gives one
                // update per round beside the tap's down and up.
                Queue(engine, 0, i, i, PointerPhase.Moved);
                engine.Input.QueueTap(new Vector2(5, 5), id: 1);
                source.DispatchEvents(engine);
            }
        }

        // A finger held across frames, a second one tapping every frame.
        Queue(engine, 0, 0, 0, PointerPhase.Began);
        Frames(50); // warm up: lists and pools reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Drops the events of the warm-up, so that the total is exactly 200 rounds of three.
        events = 0;
        Frames(200);
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(200 * 3, events); // per frame: down and up of the tap, update of the held finger
        Assert.Equal(0, allocated);
    }
}
