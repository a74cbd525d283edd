using System.Numerics;
using CupRacer.Engine.Input;
using CupRacer.Engine.Raylib.Input;

namespace CupRacer.Tests.Desktop;

/// <summary>The click that only brings the window to the front is no tap; the clicks after it are.</summary>
public sealed class FocusClickTests
{
    /// <summary>
    /// Frames split by ';': the polled state ('d' down, 'u' up), then the edges the server reported
    /// ('P' press, 'R' release), then '*' when the window has just got the focus. Expected: the
    /// phases queued per frame, split by '|' (B began, S stationary, M moved, E ended).
    /// </summary>
    [Theory]
    [InlineData("d:P*;d;u:R;d:P;u:R", "|||B|E")] // pressed to focus, held, let go: then a real click
    [InlineData("u:PR*;u:PR", "|BE")] // a quick focusing click, then a quick tap
    [InlineData("d*;d;u;d;u", "|||B|E")] // no server: the polled state alone
    [InlineData("d*;u:R;u:PR", "||BE")] // the server missed the press (it came before the focus) but heard the release
    [InlineData("u:P*;d*;u:R;d;u", "|||B|E")] // the press shows in the polled state a frame late, still focusing
    [InlineData("u*;d:P;u:R", "|B|E")] // focus came by the keyboard: the next click is a tap
    public void Only_the_focusing_press_and_its_release_are_dropped(string frames, string expected)
    {
        using var engine = new CupRacer.Engine.Engine();
        var merger = new MouseButtonMerger(RaylibInputSource.MousePointerId);
        var at = new Vector2(5, 7);
        var seen = new List<string>();
        foreach (var frame in frames.Split(';'))
        {
            bool focusing = frame.EndsWith('*');
            var parts = frame.TrimEnd('*').Split(':');
            var edges = (parts.Length > 1 ? parts[1] : "").Select(c => c == 'P' ? ButtonEdge.Press : ButtonEdge.Release).ToArray();
            merger.Frame(engine.Input, parts[0] == "d", at, edges, true, at, ignorePresses: focusing);
            engine.Step(1 / 60f);
            seen.Add(string.Concat(engine.Input.Pointers.Select(p => p.Phase switch
            {
                PointerPhase.Began => "B",
                PointerPhase.Ended => "E",
                PointerPhase.Moved => "M",
                PointerPhase.Stationary => "S",
                _ => "?",
            })));
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void A_window_that_loses_the_focus_while_ignoring_starts_clean()
    {
        using var engine = new CupRacer.Engine.Engine();
        var merger = new MouseButtonMerger(RaylibInputSource.MousePointerId);
        merger.Frame(engine.Input, true, Vector2.Zero, [ButtonEdge.Press], true, Vector2.Zero, ignorePresses: true);
        Assert.True(merger.IsIgnoringPress);
        merger.Cancel(engine.Input);
        merger.Frame(engine.Input, true, Vector2.Zero, [ButtonEdge.Press], true, Vector2.Zero);
        engine.Step(1 / 60f);
        Assert.Equal([PointerPhase.Began], engine.Input.Pointers.Select(p => p.Phase));
    }
}
