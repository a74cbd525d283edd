using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Settings;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.UI;

namespace CupRacer.Tests.Race;

using Engine = CupRacer.Engine.Engine;

/// <summary>Analytics that keeps what it was told.</summary>
sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Started { get; } = new();

    public void GameStarted(string level) => Started.Add(level);

    public void GameFinished(bool completed, int score, string level) { }
}

/// <summary>
/// The real game, headless, in a throw-away data folder: the start scene brings the services up and
/// enters the stored level on the first frame. Frames are 0.02 s, one physics step each, unless a
/// test asks otherwise.
/// </summary>
sealed class RaceRun : IDisposable
{
    public const float Frame = 0.02f;

    /// <summary>Somewhere on the screen that no HUD button covers.</summary>
    public static readonly Vector2 OpenScreen = new(270, 700);

    readonly TestGame game;

    public RaceRun(int seed = 1, Action<SettingsStore>? stored = null)
    {
        game = new TestGame(seed, beforeStart: e =>
        {
            e.Analytics = Analytics;
            stored?.Invoke(e.Settings!);
        }, startScene: true);
        Engine.Step(Frame);
    }

    public Engine Engine => game.Engine;

    public RecordingAnalytics Analytics { get; } = new();

    [SuppressMessage("Performance", "CA1822", Justification = "The run's game: tests reach it through the run, like the run's engine")]
    public Game Game => Game.Instance!;

    [SuppressMessage("Performance", "CA1822", Justification = "The run's event bus: tests reach it through the run, like the run's engine")]
    public EventManager Bus => EventManager.Instance!;

    public PlayerCharactor Racer => Game.players[0].GetComponent<PlayerCharactor>()!;

    public MainUI Hud => Game.main_ui!.GetComponent<MainUI>()!;

    public float Now => Engine.Time.Time;

    public void Frames(int count, float dt = Frame)
    {
        for (int i = 0; i < count; i++) Engine.Step(dt);
    }

    /// <summary>Runs whole frames for at least <paramref name="seconds"/>.</summary>
    public void Run(float seconds, float dt = Frame) => Frames((int)MathF.Ceiling(seconds / dt - 1e-3f), dt);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> seconds.</summary>
    public void RunUntil(Func<bool> done, float limit, string what, float dt = Frame)
    {
        float end = Now + limit;
        while (!done())
        {
            Assert.True(Now < end, $"{what} did not happen within {limit} s");
            Engine.Step(dt);
        }
    }

    /// <summary>A tap on the open screen, delivered in the next frame, which this runs.</summary>
    public void Tap(params int[] fingers)
    {
        if (fingers.Length == 0) fingers = [0];
        foreach (int id in fingers) Engine.Input.QueueTap(OpenScreen + new Vector2(30 * id, 0), id);
        Engine.Step(Frame);
    }

    /// <summary>Counts the emissions of one event and keeps the last arguments.</summary>
    public EventProbe Listen(CTEventType type)
    {
        var probe = new EventProbe(this);
        Bus.On(type, probe.Heard);
        return probe;
    }

    /// <summary>Lets the racer finish the self-kick that its first landing makes, and land again.</summary>
    public void SettleOnStart()
    {
        RunUntil(() => Racer.Flip.IsFirstKick, 3f, "the first landing's kick");
        RunUntil(() => !Racer.IsInAir, 3f, "landing after the first kick");
        Frames(5);
    }

    public void Dispose()
    {
        game.Dispose();
    }
}

sealed class EventProbe(RaceRun run)
{
    public int Count { get; private set; }

    public object[] LastArgs { get; private set; } = [];

    /// <summary>Game time of the first emission.</summary>
    public float? FirstAt { get; private set; }

    public void Heard(object[] args)
    {
        Count++;
        LastArgs = args;
        FirstAt ??= run.Now;
    }
}
