using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Race;
using CupRacer.UI;

namespace CupRacer.Replays;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// Records a level a person plays, so it can be watched again: the frames in which a tap reached
/// the game (a touch the UI did not take, a tap key) until the race is settled, and then its
/// report, read as the level bot reads it, so that the replay plays back to the same result line.
/// Made with the level's engine, before its first frame.
/// </summary>
public sealed class RaceRecorder : IDisposable
{
    readonly Engine engine;
    readonly LevelStart start;
    readonly List<int> taps = new(64);
    readonly Action<Finger> onTap;
    int level, map;

    public RaceRecorder(Engine engine, LevelStart start)
    {
        this.engine = engine;
        this.start = start;
        onTap = _ =>
        {
            if (Report == null) taps.Add(engine.Time.FrameCount - 1);
        };
        engine.Touch.OnFingerDown += onTap;
    }

    /// <summary>The settled race's report, once there is one.</summary>
    public LevelReport? Report { get; private set; }

    /// <summary>After each frame: the report in the frame the race was settled in, else null.</summary>
    public LevelReport? AfterFrame()
    {
        if (Report != null) return null;
        engine.MakeCurrent();
        if (Game.Instance is not { } game) return null;
        // The level and map as the race starts: a win stores the next level at once.
        if (level == 0 && game.level.IsAlive())
        {
            level = DataManager.Instance!.LevelId;
            map = LevelBot.MapNumber(game.level!.Name);
        }
        if (game.gameStatus != GameStatus.SETTLE) return null;
        var hud = game.main_ui.IsAlive() ? game.main_ui!.GetComponent<MainUI>() : null;
        Report = new LevelReport(level, map, hud is { isPass: true }, DataManager.cupTotal, LevelBot.BallsInCups(game),
            DataManager.Instance!.Gold, engine.Time.FrameTime, TapSchedule.Of([.. taps]))
        {
            Start = start,
            StoreError = engine.Settings?.LastWriteError,
        };
        return Report;
    }

    public void Dispose() => engine.Touch.OnFingerDown -= onTap;
}
