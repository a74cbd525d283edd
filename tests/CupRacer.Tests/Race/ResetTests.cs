/*
 * Fills a waiting race with loose objects, resets it, and checks that they are dead, the lists
 * empty and the status back at WAITIING. References to the level, HUD and racer are taken before
 * the reset, so that they can still be asked afterwards whether they are alive. The START_GAME
 * event comes last, to show that nothing left listening can move the race on again.
 */
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Race;

namespace CupRacer.Tests.Race;

/// <summary>Tearing a race down.</summary>
public class ResetTests
{
    [Fact]
    public void Reset_destroys_what_is_left_of_the_race_and_skips_what_others_destroyed()
    {
        using var run = new RaceRun();
        var game = run.Game;
        game.SetGameStatus(GameStatus.GAMING);
        var effects = new[] { new SceneObject("fx 0"), new SceneObject("fx 1"), new SceneObject("fx 2") };
        game.effects.AddRange(effects);
        var cup = new SceneObject("loose cup");
        game.cups.Add(cup);
        var ball = new SceneObject("ball");
        game.pingpongs.Add(ball);
        // The dead object stays in game.effects, so the reset meets it between two live ones and
        // must go on to the third.
        EngineObject.DestroyImmediate(effects[1]); // an effect that ended on its own
        var level = game.level!;
        var hud = game.main_ui!;
        var racer = game.players[0];

        game.ResetData();

        Assert.False(effects[0].IsAlive() || effects[2].IsAlive(), "the remaining effects are destroyed");
        Assert.False(cup.IsAlive() || ball.IsAlive(), "loose cups and balls are destroyed");
        Assert.False(level.IsAlive() || hud.IsAlive() || racer.IsAlive(), "map, HUD and racer are destroyed");
        Assert.Empty(game.players);
        Assert.Empty(game.effects);
        Assert.Empty(game.cups);
        Assert.Empty(game.pingpongs);
        Assert.Equal(GameStatus.WAITIING, game.gameStatus); // set directly, not through the forward-only request
        Assert.Equal(0, run.Engine.FaultCount);

        run.Bus.Emit(CTEventType.START_GAME); // the destroyed HUD no longer answers
        Assert.Equal(GameStatus.WAITIING, game.gameStatus);
    }
}
