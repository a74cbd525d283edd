/*
 * Checks the order of race states and the single GAME_OVER event at the end of a race. Requests go
 * through SetGameStatus: READY_SETTLE schedules the settling for 1.5 s later, while SETTLE acts at
 * once. A listener counts the events and notes when the first one came, and the tests then run on
 * past the delay to catch a second announcement.
 */
using CupRacer.Core;
using CupRacer.Race;

namespace CupRacer.Tests.Race;

/// <summary>The race state only moves forward, and settling announces the end once.</summary>
public class GameStatusTests
{
    [Theory]
    [InlineData(GameStatus.WAITIING, GameStatus.GAMING, GameStatus.GAMING, 0)]
    [InlineData(GameStatus.GAMING, GameStatus.WAITIING, GameStatus.GAMING, 0)]
    [InlineData(GameStatus.GAMING, GameStatus.GAMING, GameStatus.GAMING, 0)]
    [InlineData(GameStatus.READY_SETTLE, GameStatus.GAMING, GameStatus.READY_SETTLE, 0)]
    [InlineData(GameStatus.SETTLE, GameStatus.GAMING, GameStatus.SETTLE, 0)]
    [InlineData(GameStatus.SETTLE, GameStatus.SETTLE, GameStatus.SETTLE, 0)]
    [InlineData(GameStatus.GAMING, GameStatus.SETTLE, GameStatus.SETTLE, 1)] // a direct settle skips the delay
    public void A_request_moves_the_race_only_forward(GameStatus from, GameStatus request, GameStatus after, int gameOvers)
    {
        using var run = new RaceRun();
        // Written directly, past the forward-only rule, so that a case can start from any state.
        run.Game.gameStatus = from;
        var over = run.Listen(CTEventType.GAME_OVER);

        run.Game.SetGameStatus(request);

        Assert.Equal(after, run.Game.gameStatus);
        Assert.Equal(gameOvers, over.Count);
        // Longer than the 1.5 s delay, so a settling scheduled by mistake would have come due.
        run.Run(2f);
        Assert.Equal(gameOvers, over.Count); // nothing was scheduled either
    }

    [Fact]
    public void Ready_to_settle_announces_game_over_once_one_and_a_half_seconds_later()
    {
        using var run = new RaceRun();
        run.Game.SetGameStatus(GameStatus.GAMING);
        var over = run.Listen(CTEventType.GAME_OVER);
        float start = run.Now;

        // 50 frames make one second. If every request restarted the delay, the last one, at 0.98
        // s, would push the end to about 2.48 s and the check after 1.55 s would fail.
        for (int i = 0; i < 50; i++) // the player's racer asks again every frame while it is out
        {
            run.Game.SetGameStatus(GameStatus.READY_SETTLE);
            run.Frames(1);
        }
        Assert.Equal(0, over.Count);
        run.Run(0.45f); // 1.45 s
        Assert.Equal((GameStatus.READY_SETTLE, 0), (run.Game.gameStatus, over.Count));
        run.Run(0.1f);

        Assert.Equal(GameStatus.SETTLE, run.Game.gameStatus);
        Assert.Equal(1, over.Count);
        // The delay is noticed on a frame, so the event may come up to one frame late, but not
        // early.
        Assert.InRange(over.FirstAt!.Value - start, 1.5f, 1.5f + RaceRun.Frame + 1e-4f);
        Assert.Equal([1], over.LastArgs);
        run.Run(3f);
        Assert.Equal(1, over.Count); // the later requests scheduled nothing more
    }

    [Fact]
    public void A_direct_settle_before_the_delay_ends_announces_once_and_the_delayed_one_is_ignored()
    {
        using var run = new RaceRun();
        run.Game.SetGameStatus(GameStatus.GAMING);
        var over = run.Listen(CTEventType.GAME_OVER);
        run.Game.SetGameStatus(GameStatus.READY_SETTLE);
        run.Run(1f);

        run.Game.SetGameStatus(GameStatus.SETTLE);
        Assert.Equal(1, over.Count);
        // The delayed settling was due 0.5 s after the direct one, so this run passes that moment.
        run.Run(2f);

        Assert.Equal(1, over.Count);
        Assert.Equal(GameStatus.SETTLE, run.Game.gameStatus);
    }

    [Fact]
    public void A_race_torn_down_while_it_waits_to_settle_does_not_settle_the_next_one()
    {
        using var run = new RaceRun();
        run.Game.SetGameStatus(GameStatus.GAMING);
        run.Game.SetGameStatus(GameStatus.READY_SETTLE);
        run.Run(0.5f);

        // One second of the old delay is left here, and the two-second run below goes past it. The
        // new race is put in GAMING, a state from which a leftover settling would move it forward
        // and be noticed.
        run.Game.EnterLevel();
        run.Game.SetGameStatus(GameStatus.GAMING);
        var over = run.Listen(CTEventType.GAME_OVER);
        run.Run(2f);

        Assert.Equal(0, over.Count);
        Assert.Equal(GameStatus.GAMING, run.Game.gameStatus);
    }
}
