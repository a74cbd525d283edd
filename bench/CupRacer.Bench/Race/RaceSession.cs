using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CupRacer.Bench.Probes;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Race;
using CupRacer.Racers;

namespace CupRacer.Bench.Race;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// A headless game the way the tests and the bot run it: its own data folder, the start scene, and a
/// scripted player (<see cref="TapScript"/>). It can keep a race going for as long as a figure needs
/// by entering the level again once the race is over.
/// </summary>
sealed class RaceSession : IDisposable
{
    public const float FrameTime = 1f / 60f;
    /// <summary>The engine's fixed physics interval.</summary>
    public const float FixedStep = 0.02f;
    const float GiveUpAfter = 120f;

    /// <summary>A tap away from every button of the heads-up display.</summary>
    static readonly Vector2 TapPoint = new(270, 700);

    readonly string dataDir = Directory.CreateTempSubdirectory("cupracer-bench-").FullName;
    readonly TapScript taps = new();

    /// <param name="seed">Seed of the session's engine; the same seed plays the same race.</param>
    /// <param name="beforeStart">Runs on the fresh engine before the start scene is loaded.</param>
    /// <param name="loadStartScene">False leaves loading the start scene to the caller.</param>
    public RaceSession(int seed = 1, Action<Engine>? beforeStart = null, bool loadStartScene = true)
    {
        Engine = GameSetup.CreateEngine(new GameOptions { DataDir = dataDir, Seed = seed });
        Engine.SetScreenSize(540, 960);
        beforeStart?.Invoke(Engine);
        if (loadStartScene) GameSetup.LoadStartScene(Engine);
    }

    /// <summary>A session whose physics steps are measured from the first one on.</summary>
    public static RaceSession Metered(out PhysicsStepMeter meter, int seed = 1)
    {
        PhysicsStepMeter? installed = null;
        var session = new RaceSession(seed, e => installed = PhysicsStepMeter.Install(e));
        meter = installed!;
        return session;
    }

    public Engine Engine { get; }

    [SuppressMessage("Performance", "CA1822", Justification = "The session's race controller, found through the engine the session is running")]
    public Game Game => Game.Instance ?? throw new InvalidOperationException("The race controller is not up");

    public PlayerCharactor? Racer =>
        Game.players.Count > 0 && Game.players[0].IsAlive() ? Game.players[0].GetComponent<PlayerCharactor>() : null;

    /// <summary>Seconds of game time run so far.</summary>
    public float GameTime => Engine.Time.FrameTime;

    /// <summary>True while the racer is out on the course: racing, not through the finish, not dead.</summary>
    public bool MidRace
    {
        get
        {
            var racer = Racer;
            return racer != null && Game.gameStatus == GameStatus.GAMING && !racer.isReachEnd && !racer.IsInWater
                && racer.Status != CharactorStatus.Died;
        }
    }

    /// <summary>True once the race is over and the results are up (or about to be).</summary>
    public bool RaceOver => Game.gameStatus >= GameStatus.READY_SETTLE;

    /// <summary>Queues a tap for the next frame when the scripted player wants one.</summary>
    public bool TapWhenReady()
    {
        var racer = Racer;
        if (racer == null || !taps.WantsTap(Engine, racer, Game.level)) return false;
        Engine.Input.QueueTap(TapPoint);
        return true;
    }

    /// <summary>One frame of play: maybe a tap, then the engine step.</summary>
    public void Play()
    {
        TapWhenReady();
        Engine.Step(FrameTime);
    }

    /// <summary>Enters the stored level again, a fresh race.</summary>
    public void Restart()
    {
        Game.EnterLevel();
        taps.Reset();
    }

    /// <summary>Plays for at least <paramref name="seconds"/> of game time and until the racer is out on the course.</summary>
    /// <exception cref="InvalidOperationException">The racer did not get into a race for a long while.</exception>
    public void PlayIntoRace(float seconds)
    {
        float until = GameTime + seconds;
        float giveUp = until + GiveUpAfter;
        while (GameTime < until || !MidRace)
        {
            if (GameTime > giveUp) throw new InvalidOperationException($"The scripted player got no race going in {seconds + GiveUpAfter:0} s of play");
            if (RaceOver) Restart();
            Play();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}
