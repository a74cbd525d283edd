using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Platform;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.UI;

namespace CupRacer.Tests.UI;

using Engine = CupRacer.Engine.Engine;

/// <summary>Records what the game reports to analytics, with the level number stored at the moment of each call.</summary>
sealed class RecordingAnalytics : IAnalytics
{
    readonly Engine engine;

    public RecordingAnalytics(Engine engine) => this.engine = engine;

    public readonly record struct Finished(bool Completed, int Score, string Level, int StoredLevelId);

    public List<string> Started { get; } = new();

    public List<Finished> Finishes { get; } = new();

    public void GameStarted(string level) => Started.Add(level);

    public void GameFinished(bool completed, int score, string level) =>
        Finishes.Add(new Finished(completed, score, level, engine.Settings!.GetInt("LEVELID", 1)));
}

/// <summary>
/// The real game, headless, on a throw-away data folder: the start scene brings up the services and
/// level <c>LevelId</c> with its HUD. The screen is the canvas's reference size, so one screen pixel is
/// one canvas unit. Taps go through the input system like a player's.
/// </summary>
sealed class UiGameSession : IDisposable
{
    public const float Frame = 0.01f;

    readonly TestGame game;

    public string DataDir => game.DataDir;

    public Engine Engine => game.Engine;

    public RecordingAnalytics Analytics { get; private set; } = null!;

    /// <param name="dataDir">A data folder to reuse (it is then left in place); null makes a fresh one.</param>
    /// <param name="beforeStart">Runs on the new engine before the start scene loads (to seed stored values).</param>
    public UiGameSession(string? dataDir = null, Action<Engine>? beforeStart = null)
    {
        game = new TestGame(3, dataDir, e =>
        {
            RecordAnalytics(e);
            beforeStart?.Invoke(e);
        }, startScene: true);
        Run(0.1f);
    }

    void RecordAnalytics(Engine engine)
    {
        Analytics = new RecordingAnalytics(engine);
        engine.Analytics = Analytics;
    }

    /// <summary>Ends this engine and starts a new one on the same data folder, as a restart of the program would.</summary>
    public void Restart()
    {
        game.Restart(RecordAnalytics);
        Run(0.1f);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "The session's game: tests reach it through the session, like the session's engine")]
    public Game Game => Game.Instance!;

    [SuppressMessage("Performance", "CA1822", Justification = "The session's window manager: tests reach it through the session, like the session's engine")]
    public UIManager Windows => UIManager.Instance!;

    public MainUI Hud => Game.main_ui!.GetComponent<MainUI>()!;

    public Canvas Canvas => Engine.Find("Canvas")!.GetComponent<Canvas>()!;

    [SuppressMessage("Performance", "CA1822", Justification = "The session's event bus: tests reach it through the session, like the session's engine")]
    public EventManager Bus => EventManager.Instance!;

    /// <summary>
    /// One frame, then the canvas laid out as the window's drawing does every frame (the headless
    /// renderer draws no UI, and a node is placed on the canvas only when it is laid out).
    /// </summary>
    public void Step()
    {
        Engine.Step(Frame);
        Engine.UI.BuildDrawList();
    }

    /// <summary>Steps whole frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>The centre of a UI node on the screen.</summary>
    public Vector2 ScreenCentre(Transform node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.SceneObject.GetComponent<UIRect>()!.GetWorldCorners(corners);
        var world = (corners[0] + corners[2]) * 0.5f;
        var onCanvas = Canvas.Transform.InverseTransformPoint(world);
        return Canvas.CanvasToScreenPoint(new Vector2(onCanvas.X, onCanvas.Y), Engine.Input.ScreenSize);
    }

    /// <summary>
    /// Taps the centre of <paramref name="node"/> and runs the frame that delivers it. The node's button
    /// or slider must be what a finger there reaches (nothing drawn above it takes the tap).
    /// </summary>
    public void Tap(Transform node)
    {
        var point = ScreenCentre(node);
        Assert.True(Engine.UI.Raycast(point, out var hit), $"nothing on the screen at the centre of '{node.Name}'");
        Assert.True(hit.Control != null && hit.Control.SceneObject == node.SceneObject,
            $"a tap on '{node.Name}' at {point} lands on '{hit.Target.Name}' (control '{hit.Control?.SceneObject.Name}')");
        Engine.Input.QueueTap(point);
        Step();
    }

    /// <summary>The HUD's settings button: the way a player opens the settings window.</summary>
    public SceneObject OpenSettings()
    {
        int before = Windows.m_windows.Count;
        Tap(Hud.setupBtn);
        Assert.Equal(before + 1, Windows.m_windows.Count);
        return Windows.m_windows[^1];
    }

    /// <summary>Opens the settings from the gear and waits out its pop, so taps meet its controls where they are drawn.</summary>
    public SceneObject OpenSettingsPoppedIn()
    {
        var window = OpenSettings();
        Run(0.3f);
        return window;
    }

    public PlayerCharactor Racer => Game.players[0].GetComponent<PlayerCharactor>()!;

    /// <summary>
    /// Ends the race at once: the racer reached the finish or not, with a ball in a cup of each given
    /// row (0: a ball that missed), then the final state that makes the race controller emit GAME_OVER.
    /// </summary>
    public void FinishRace(bool won, params int[] ballRows)
    {
        Racer.isReachEnd = won;
        foreach (int row in ballRows)
        {
            var ball = new SceneObject("pingpong");
            var p = ball.AddComponent<Pingpong>();
            p.isEnterCup = row > 0;
            p.row = row;
            Game.pingpongs.Add(ball);
        }
        Game.SetGameStatus(GameStatus.SETTLE);
    }

    public static string TextOf(Transform node) => node.SceneObject.GetComponent<UIText>()!.Text;

    public void Dispose()
    {
        game.Dispose();
    }
}
