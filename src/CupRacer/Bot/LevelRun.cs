using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.UI;

namespace CupRacer.Bot;

using Engine = CupRacer.Engine.Engine;

/// <summary>What a run shows of the race after a frame.</summary>
public readonly record struct RaceState(
    int Frame,
    float Z,
    float Speed,
    bool InAir,
    bool InWater,
    bool Dead,
    bool ReachedEnd,
    int Cups,
    GameStatus Status)
{
    public bool Lost => !ReachedEnd && (InWater || Dead);
}

/// <summary>
/// The whole game run headless from its start scene (which enters the stored level), one fixed
/// frame per <see cref="Step"/>, with a tap queued before each frame the schedule names. The
/// engine lives on the calling thread; a run is used on one thread only.
/// </summary>
public sealed class LevelRun : IDisposable
{
    /// <summary>Standing cups this far ahead of the racer or more can still be reached with a jump.</summary>
    public const float ReachableAhead = 3.4f;

    readonly BotOptions options;
    readonly TapSchedule taps;
    readonly IFramePacer pacer;
    int nextTap;

    /// <param name="options">The seed and assets the run's engine is made with.</param>
    /// <param name="dataDir">The player's data folder the run reads the stored level from and writes to.</param>
    /// <param name="taps">The frames at which the run taps the screen.</param>
    /// <param name="pacer">Runs the frames: headless (the default), or drawn in a window at the game's pace.</param>
    public LevelRun(BotOptions options, string dataDir, TapSchedule taps, IFramePacer? pacer = null)
    {
        this.options = options;
        this.taps = taps;
        this.pacer = pacer ?? HeadlessPacer.Instance;
        Engine = GameSetup.CreateEngine(new GameOptions { DataDir = dataDir, Seed = options.Seed, AssetsRoot = options.AssetsRoot });
        Engine.FaultReported += (_, _, fault) => BuildFault ??= fault as LevelBuildException;
        this.pacer.Prepare(Engine);
        GameSetup.LoadStartScene(Engine);
    }

    public Engine Engine { get; }

    /// <summary>Why the level could not be built, once a build has failed; a run without its level plays nothing.</summary>
    public LevelBuildException? BuildFault { get; private set; }

    /// <exception cref="LevelBuildException">The level (or a later one) could not be built.</exception>
    public void ThrowIfNotBuilt()
    {
        if (BuildFault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(BuildFault);
    }

    /// <summary>Frames run so far; the next <see cref="Step"/> runs frame number <see cref="Frame"/>.</summary>
    public int Frame { get; private set; }

    public Game Game
    {
        get
        {
            Engine.MakeCurrent();
            return Game.Instance ?? throw new InvalidOperationException("The game has no race controller");
        }
    }

    /// <summary>The player's racer, once the level is built.</summary>
    public PlayerCharactor? Racer
    {
        get
        {
            var players = Game.players;
            return players.Count > 0 && players[0].IsAlive() ? players[0].GetComponent<PlayerCharactor>() : null;
        }
    }

    public MainUI? Hud
    {
        get
        {
            var ui = Game.main_ui;
            return ui.IsAlive() ? ui.GetComponent<MainUI>() : null;
        }
    }

    /// <summary>Where taps land: low in the middle of the screen, clear of the HUD's buttons.</summary>
    public static Vector2 TapPoint(Engine engine)
    {
        var size = engine.Input.ScreenSize;
        return new Vector2(size.X * 0.5f, size.Y * 0.75f);
    }

    public void Step()
    {
        while (nextTap < taps.Count && taps[nextTap] <= Frame)
        {
            if (taps[nextTap] == Frame) Engine.Input.QueueTap(TapPoint(Engine), nextTap);
            nextTap++;
        }
        pacer.Step(Engine, options.FrameStep);
        Frame++;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds after one, or <paramref name="frames"/> have run.</summary>
    public bool RunUntil(Func<LevelRun, bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (done(this)) return true;
        }
        return false;
    }

    public RaceState Observe()
    {
        var game = Game;
        var racer = Racer;
        if (racer == null) return new RaceState(Frame, 0f, 0f, false, false, false, false, 0, game.gameStatus);
        return new RaceState(
            Frame,
            racer.Transform.Position.Z,
            racer.Body.Velocity.Length(),
            racer.IsInAir,
            racer.IsInWater,
            racer.Status == CharactorStatus.Died,
            racer.isReachEnd,
            racer.CollectedCups.Count,
            game.gameStatus);
    }

    /// <summary>The racer has touched the end platform and laid its cups out (their count is set then, at least its own).</summary>
    public bool FinaleStarted
    {
        get
        {
            Engine.MakeCurrent();
            return DataManager.cupTotal > 0;
        }
    }

    /// <summary>
    /// Course cups still standing in the racer's lane far enough ahead of it to be landed in, and
    /// the depth of the nearest of them (NaN without one).
    /// </summary>
    public (int Count, float NearestZ) CupsAhead()
    {
        var racer = Racer;
        if (racer == null) return (0, float.NaN);
        var at = racer.Transform.Position;
        int n = 0;
        float nearest = float.NaN;
        foreach (var cup in Engine.Scene.FindObjectsOfType<Cup>())
        {
            if (cup.isCanDiscard || cup.isUnlockConstraint) continue;
            // Course cups stand under the map; stacked ones sit under a racer's "cups", loose ones at the root.
            if (cup.Transform.Parent is not { } parent || parent.SceneObject.CompareTag("cups")) continue;
            var p = cup.Transform.Position;
            // The racer jumps straight along the course: a cup beside it (one floating by the course, say) is out of reach.
            if (MathF.Abs(p.X - at.X) > Cfg.cup_mouth_diameter || p.Z < at.Z + ReachableAhead) continue;
            n++;
            if (!(p.Z >= nearest)) nearest = p.Z;
        }
        return (n, nearest);
    }

    public void Dispose() => Engine.Dispose();
}
