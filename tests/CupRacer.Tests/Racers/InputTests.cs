/*
 * Drives a RaceRun with taps and checks what they do in each race status. Waiting brings the run
 * to a landed racer before the start; a test then registers its listeners, taps, and compares the
 * event counts, the game status and the racer's flip. Most checks follow the tap without stepping
 * a frame, because start and kick happen inside the same call. The last test covers the other end,
 * where the racer's own status decides the race.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine.Input;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Race;

namespace CupRacer.Tests.Racers;

/// <summary>Touches start the race and kick the player's racer; the player's racer ends the race.</summary>
public class InputTests
{
    /// <summary>
    /// The default kick (0, 11.138, 2.215) times 1.3.
    /// </summary>
    static readonly Vector3 KickVelocity = new(0f, 14.4794f, 2.8795f);

    /// <summary>Level 1 with the racer standing after its own first hop, the race still waiting.</summary>
    static RaceRun Waiting()
    {
        var run = new RaceRun();
        run.SettleOnStart();
        Assert.Equal(GameStatus.WAITIING, run.Game.gameStatus);
        return run;
    }

    /// <summary>
    /// Holds only straight after the tap: a single step of gravity already takes more than the
    /// tolerance off the vertical speed.
    /// </summary>
    static bool Launched(RaceRun run) => Vector3.Distance(KickVelocity, run.Racer.Body.Velocity) < 1e-3f;

    [Fact]
    public void The_first_tap_starts_the_race_and_kicks_in_the_same_call()
    {
        using var run = Waiting();
        var start = run.Listen(CTEventType.START_GAME);

        run.Tap();

        Assert.Equal(1, start.Count);
        Assert.Equal(GameStatus.GAMING, run.Game.gameStatus); // the HUD answered the start at once
        Assert.True(run.Racer.IsInAir && Launched(run), "the same tap kicked");
        Assert.Equal(run.Now, run.Racer.Flip.LastKickTime);
    }

    [Fact]
    public void Without_a_listener_that_starts_the_race_the_first_tap_only_asks_to_start()
    {
        using var run = Waiting();
        // No handler is named here, so the test's own listener is registered afterwards; the other
        // way round it could be removed as well.
        run.Bus.Off(CTEventType.START_GAME); // the HUD's start handler goes
        var start = run.Listen(CTEventType.START_GAME);
        var before = run.Racer.Flip;

        run.Tap();

        Assert.Equal(1, start.Count);
        Assert.Equal(GameStatus.WAITIING, run.Game.gameStatus);
        Assert.False(run.Racer.IsInAir, "no kick while the race waits");
        Assert.Equal(before, run.Racer.Flip);
    }

    [Theory]
    [InlineData(GameStatus.READY_SETTLE)]
    [InlineData(GameStatus.SETTLE)]
    public void Taps_after_the_race_is_decided_do_nothing(GameStatus status)
    {
        using var run = Waiting();
        run.Tap();
        // Without the landing the racer would still be in the air from the first kick, and the
        // check below could not tell whether the second tap had kicked.
        run.RunUntil(() => !run.Racer.IsInAir, 3f, "landing"); // a live racer that could be kicked
        run.Game.gameStatus = status;
        // Registered after the first tap, whose start must not be counted.
        var start = run.Listen(CTEventType.START_GAME);
        var before = run.Racer.Flip;

        run.Tap();

        Assert.Equal(0, start.Count);
        Assert.Equal(status, run.Game.gameStatus);
        Assert.False(run.Racer.IsInAir, "not kicked");
        Assert.Equal(before, run.Racer.Flip);
    }

    [Fact]
    public void Two_fingers_in_one_frame_start_once_and_the_second_kick_falls_inside_the_interval()
    {
        using var run = Waiting();
        var start = run.Listen(CTEventType.START_GAME);
        int fingers = 0;
        Action<Finger> count = _ => fingers++;
        run.Engine.Touch.OnFingerDown += count;

        run.Tap(0, 1);

        Assert.Equal(2, fingers); // both reached the game, none was taken by the HUD
        Assert.Equal(1, start.Count); // the second finger found the race running
        Assert.True(Launched(run), "kicked");
        var flip = run.Racer.Flip;
        Assert.Equal(run.Now, flip.LastKickTime);
        // Both kicks fall at the same time with no step between them, so the timer has not moved
        // from 0.
        Assert.Equal(0f, flip.JumpTimer);
    }

    [Fact]
    public void A_racer_out_of_the_race_moves_the_race_to_settling_and_it_ends_after_the_delay()
    {
        using var run = Waiting();
        run.Tap();
        var over = run.Listen(CTEventType.GAME_OVER);

        // The tap above matters: the race has to be running before the racer drops out. The status
        // is set directly, and one frame passes before the game answers it.
        run.Racer.SetStatus(CharactorStatus.Died);
        run.Frames(1);

        Assert.Equal(GameStatus.READY_SETTLE, run.Game.gameStatus);
        // The delay is 1.5 s; the extra 0.02 s lets the frame that ends it go by.
        run.Run(1.52f);
        Assert.Equal(GameStatus.SETTLE, run.Game.gameStatus);
        Assert.Equal(1, over.Count);
    }
}
