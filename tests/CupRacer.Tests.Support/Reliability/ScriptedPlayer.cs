using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.UI;

namespace CupRacer.Tests.Reliability;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// Plays the real game headless like a steady player: a tap a moment after each landing, another
/// in the air when a jump is coming down over no platform (a wide gap), and the result screen's
/// button as soon as it has grown in. It wins most maps and loses some, which is
/// what a long run needs: both result screens, level after level.
/// </summary>
sealed class ScriptedPlayer
{
    public const float Frame = 1f / 60f;
    public static readonly Vector2 Screen = new(540, 960);

    // Low on the screen, clear of every button of the heads-up display.
    static readonly Vector2 TapAt = new(270, 700);
    const float WaitAfterLanding = 0.15f;

    // A falling jump this far above its take-off height is looked at: over a gap, it is relaunched.
    const float RelaunchAbove = 2f;
    const float LandingAhead = 0.6f;

    /// <summary>
    /// A racer that misses floats until it drifts out of the water and dies; on some maps it never
    /// drifts out, and the race cannot end (a content fault tracked with the level bot). After this
    /// long afloat the player restarts the level as the retry button would, and counts it.
    /// </summary>
    public const float FloatingGiveUp = 20f;

    readonly Engine engine;
    float landedFor, floatingFor, takeOffHeight;
    readonly List<Bounds> platforms = new();
    SceneObject? platformsOf;
    SceneObject? levelEnded;

    public ScriptedPlayer(Engine engine)
    {
        this.engine = engine;
        engine.SetScreenSize((int)Screen.X, (int)Screen.Y);
        engine.Input.ScreenSize = Screen;
    }

    /// <summary>Result screens pressed so far: one per level played, won or lost.</summary>
    public int LevelsPlayed { get; private set; }

    public int Wins { get; private set; }

    /// <summary>Levels restarted because the racer floated without end.</summary>
    public int StuckAfloat { get; private set; }

    [SuppressMessage("Performance", "CA1822", Justification = "The game being played: tests reach it through the player, like the player's racer")]
    public Game Game => Game.Instance ?? throw new InvalidOperationException("The game is not running");

    public PlayerCharactor Racer => Game.players[0].GetComponent<PlayerCharactor>()!;

    /// <summary>Plays until <paramref name="levels"/> more levels are over and their result screen pressed.</summary>
    /// <param name="levels">How many levels to play from here.</param>
    /// <param name="afterLevel">Called with the count of levels played after each press.</param>
    /// <param name="maxSecondsPerLevel">Game time a level may take before the run gives up on it.</param>
    /// <exception cref="TimeoutException">A level took longer than <paramref name="maxSecondsPerLevel"/> of game time.</exception>
    public void PlayLevels(int levels, Action<int>? afterLevel = null, float maxSecondsPerLevel = 150f)
    {
        int target = LevelsPlayed + levels;
        while (LevelsPlayed < target)
        {
            int before = LevelsPlayed;
            int limit = (int)(maxSecondsPerLevel / Frame);
            for (int f = 0; LevelsPlayed == before; f++)
            {
                if (f == limit) throw new TimeoutException($"Level {DataManager.Instance!.LevelId} did not end in {maxSecondsPerLevel} s: race {Game.gameStatus}, racer {Racer.Status} at {Racer.Transform.Position}");
                Step();
            }
            afterLevel?.Invoke(LevelsPlayed);
        }
    }

    /// <summary>After a result screen was pressed: steps until the next level is built (the previous one is torn down then).</summary>
    public void WaitForNextLevel(float maxSeconds = 5f)
    {
        for (int f = 0; Game.level == levelEnded || Game.gameStatus != GameStatus.WAITIING; f++)
        {
            if (f * Frame > maxSeconds) throw new TimeoutException($"No next level was built in {maxSeconds} s");
            engine.Step(Frame);
        }
    }

    /// <summary>Plays until the race is in <paramref name="status"/> (or past it).</summary>
    public void PlayUntil(GameStatus status, float maxSeconds = 150f)
    {
        for (int f = 0; Game.gameStatus < status; f++)
        {
            if (f * Frame > maxSeconds) throw new TimeoutException($"The race did not reach {status} in {maxSeconds} s (it is {Game.gameStatus})");
            Step();
        }
    }

    /// <summary>One frame: step the engine, then act on what it shows.</summary>
    public void Step()
    {
        engine.Step(Frame);
        var game = Game;
        if (game.players.Count == 0 || !game.players[0].IsAlive()) return;
        if (game.gameStatus <= GameStatus.GAMING) TapAfterLanding();
        else if (game.gameStatus == GameStatus.SETTLE) PressResult(game);
    }

    void TapAfterLanding()
    {
        var racer = Racer;
        floatingFor = racer.IsInWater ? floatingFor + Frame : 0f;
        if (floatingFor > FloatingGiveUp)
        {
            floatingFor = 0f;
            StuckAfloat++;
            LevelsPlayed++;
            levelEnded = Game.level;
            Game.EnterLevel();
            return;
        }
        var at = racer.Transform.Position;
        if (racer.IsInAir && racer.Body.Velocity.Y < 0f && at.Y < takeOffHeight + RelaunchAbove && !PlatformAt(at.Z + LandingAhead))
        {
            engine.Input.QueueTap(TapAt);
            return;
        }
        // Come to rest on something that is not a platform (a barrier's top), the racer still
        // counts as in the air; a player taps then too.
        bool resting = racer.Body.Velocity.LengthSquared() < 0.01f;
        landedFor = racer.IsInWater || (racer.IsInAir && !resting) ? 0f : landedFor + Frame;
        if (landedFor <= WaitAfterLanding) return;
        engine.Input.QueueTap(TapAt);
        takeOffHeight = at.Y;
        landedFor = -1f; // wait for the jump to take off
    }

    bool PlatformAt(float z)
    {
        if (platformsOf != Game.level)
        {
            platformsOf = Game.level;
            platforms.Clear();
            foreach (var c in engine.Scene.FindObjectsOfType<Collider>())
                if (!c.IsTrigger && (c.SceneObject.CompareTag("ground") || c.SceneObject.CompareTag("end"))) platforms.Add(c.Bounds);
        }
        foreach (var b in platforms)
            if (z >= b.min.Z && z <= b.max.Z) return true;
        return false;
    }

    void PressResult(Game game)
    {
        var ui = game.main_ui?.GetComponent<MainUI>();
        if (ui == null) return;
        bool won = Racer.isReachEnd;
        var node = won ? ui.oneButton : ui.againButton;
        var button = node.SceneObject.GetComponent<UIButton>()!;
        if (!node.SceneObject.ActiveInHierarchy || !button.IsInteractable() || node.LocalScale.X < 0.99f) return;
        button.Click();
        levelEnded = game.level;
        LevelsPlayed++;
        if (won) Wins++;
    }
}
