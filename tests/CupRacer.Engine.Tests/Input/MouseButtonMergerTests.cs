using System.Numerics;
using CupRacer.Engine.Input;
using CupRacer.Engine.Raylib.Input;

namespace CupRacer.Engine.Tests.Input;

public class MouseButtonMergerTests
{
    const float Frame = 1f / 60f;
    const int Mouse = RaylibInputSource.MousePointerId;

    /// <summary>
    /// Frames split by ';'. Each is the polled state ('d' down, 'u' up), then the edges the server
    /// reported ('P' press, 'R' release), then '-' when the pointer was outside the window at the read.
    /// Expected: the phases queued per frame, split by '|' (B began, S stationary, E ended).
    /// </summary>
    [Theory]
    [InlineData("u:PR", "BE")] // the click between two polls that the polled state never shows
    [InlineData("u:PRPR;u", "BEBE|")] // two of them in one frame
    [InlineData("d:P;d;u:R;u", "B|S|E|")] // a slow click both views see
    [InlineData("u:P;d;u:R", "B|S|E")] // pressed just after the poll: the poll shows it a frame late
    [InlineData("d:P;d:R;u", "B|E|")] // released just after the poll
    [InlineData("u:P;d:R;u", "B|E|")] // pressed after one poll, released after the next: one tap
    [InlineData("d:P;d:RP;d:R;u", "B|EB|E|")] // let go and pressed again between two polls
    [InlineData("d:P;d:R;u:P;d;u:R", "B|E|B|S|E")] // released after a poll, pressed again after the next
    [InlineData("u:PR-;u:P-;u:R", "||")] // presses outside the window are someone else's
    [InlineData("d:P-;d;u:R", "B|S|E")] // pressed inside, left the window before the read
    [InlineData("d;d;u;d;u", "B|S|E|B|E")] // no server: the polled state alone
    [InlineData("d;d:R;u", "B|E|")] // the server missed the press but heard the release
    [InlineData("u:PR;d;u", "BE|B|E")] // a press only the poll saw, right after a heard click
    public void Merges_polled_state_and_reported_edges_into_one_pointer(string frames, string expected)
    {
        using var engine = new Engine();
        var merger = new MouseButtonMerger(Mouse);
        var at = new Vector2(5, 7);
        var seen = new List<string>();
        foreach (var frame in frames.Split(';'))
        {
            var parts = frame.Split(':');
            var report = parts.Length > 1 ? parts[1] : "";
            bool inside = !report.EndsWith('-');
            var edges = report.TrimEnd('-').Select(c => c == 'P' ? ButtonEdge.Press : ButtonEdge.Release).ToArray();
            merger.Frame(engine.Input, parts[0] == "d", at, edges, inside, at);
            engine.Step(Frame);
            seen.Add(string.Concat(engine.Input.Pointers.Select(p => Letter(p))));
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void Reported_edges_use_the_read_pointer_position_and_polled_samples_the_polled_one()
    {
        using var engine = new Engine();
        var merger = new MouseButtonMerger(Mouse);
        var polled = new Vector2(10, 0);
        var read = new Vector2(20, 0);
        var seen = new List<string>();
        void Run(bool down, ButtonEdge[] edges, Vector2 polledAt)
        {
            merger.Frame(engine.Input, down, polledAt, edges, true, read);
            engine.Step(Frame);
            seen.Add(string.Join(",", engine.Input.Pointers.Select(p => $"{Letter(p)}{p.ScreenPosition.X}")));
        }

        Run(false, [ButtonEdge.Press, ButtonEdge.Release], polled);
        Run(true, [], polled); // a press the server did not report
        Run(true, [], polled);
        Run(true, [], polled + Vector2.UnitX);
        Run(false, [], polled);

        Assert.Equal(["B20,E20", "B10", "S10", "M11", "E10"], seen);
        Assert.All(engine.Input.Pointers, p => Assert.Equal(Mouse, p.Id));
    }

    [Fact]
    public void A_cancel_ends_a_held_pointer_and_the_next_press_begins_afresh()
    {
        using var engine = new Engine();
        var merger = new MouseButtonMerger(Mouse);
        var at = Vector2.One;
        var seen = new List<string>();
        void Look()
        {
            engine.Step(Frame);
            seen.Add(string.Concat(engine.Input.Pointers.Select(p => Letter(p))));
        }

        merger.Frame(engine.Input, true, at, [ButtonEdge.Press], true, at);
        Look();
        merger.Cancel(engine.Input);
        Look();
        // Still down when the window has focus again: a press of its own, nothing reported for it.
        merger.Frame(engine.Input, true, at, [], true, at);
        Look();
        merger.Cancel(engine.Input);
        merger.Cancel(engine.Input);
        Look();

        Assert.Equal(["B", "C", "B", "C"], seen);
        Assert.False(merger.IsHeld);
    }

    static char Letter(PointerSample p) => p.Phase switch
    {
        PointerPhase.Began => 'B',
        PointerPhase.Moved => 'M',
        PointerPhase.Stationary => 'S',
        PointerPhase.Ended => 'E',
        _ => 'C',
    };
}
