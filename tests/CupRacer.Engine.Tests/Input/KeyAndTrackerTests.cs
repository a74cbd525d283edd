/*
 * Checks two ways raw input becomes per-frame state: queued key changes read back as down, held
 * and up, and polls of held pointers turned into phases by PointerTracker. Both queue first and
 * become visible only through the next engine step, so each frame is read after its step.
 */
using System.Numerics;
using CupRacer.Engine.Input;

namespace CupRacer.Engine.Tests.Input;

public class KeyAndTrackerTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void A_key_is_down_only_in_the_frame_it_went_down_and_held_until_released()
    {
        using var engine = new Engine();
        var input = engine.Input;
        var seen = new List<string>();
        // Notes one reading as three places: down, held, up. "D-U" is a key pressed and released
        // within one frame, where both edges show but the key is not held.
        void Look() => seen.Add($"{(input.GetKeyDown(Key.A) ? "D" : "-")}{(input.GetKey(Key.A) ? "H" : "-")}{(input.GetKeyUp(Key.A) ? "U" : "-")}");

        input.QueueKey(Key.A, true);
        Look(); // queued, not yet delivered
        engine.Step(Frame); Look();
        engine.Step(Frame); Look();
        input.QueueKey(Key.A, true); // a repeat of a held key is no new press
        engine.Step(Frame); Look();
        input.QueueKey(Key.A, false);
        engine.Step(Frame); Look();
        engine.Step(Frame); Look();
        input.QueueKey(Key.A, true);
        input.QueueKey(Key.A, false); // pressed and released between two frames
        engine.Step(Frame); Look();

        Assert.Equal(["---", "DH-", "-H-", "-H-", "--U", "---", "D-U"], seen);
        Assert.False(input.GetKey(Key.B));
    }

    /// <summary>Each poll lists the pointers held then; the tracker turns that into samples.</summary>
    [Theory]
    [InlineData("0@1", "0 Began")]
    [InlineData("0@1;0@1", "0 Began|0 Stationary")]
    [InlineData("0@1;0@2;", "0 Began|0 Moved|0 Ended")]
    [InlineData("0@1,1@5;1@5;1@6", "0 Began,1 Began|1 Stationary,0 Ended|1 Moved")]
    [InlineData("0@1;;0@1", "0 Began|0 Ended|0 Began")]
    public void Pointer_tracker_turns_polls_of_held_pointers_into_phases(string polls, string expected)
    {
        using var engine = new Engine();
        var tracker = new PointerTracker();
        var frames = new List<string>();
        foreach (var poll in polls.Split(';'))
        {
            // An empty poll, as after the last ';' in "0@1;0@2;", must give no entries, since an
            // empty string would fail to parse.
            foreach (var held in poll.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = held.Split('@');
                tracker.Held(engine.Input, int.Parse(parts[0]), new Vector2(float.Parse(parts[1]), 0));
            }
            // A release shows only as an id missing from the poll, so this has to follow all Held
            // calls. That is also why "0 Ended" comes after "1 Stationary".
            tracker.EndPoll(engine.Input);
            engine.Step(Frame);
            frames.Add(string.Join(",", engine.Input.Pointers.Select(p => $"{p.Id} {p.Phase}")));
        }
        Assert.Equal(expected, string.Join("|", frames));
    }
}
