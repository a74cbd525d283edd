using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Engine.Input;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Replays;
using CupRacer.UI;

namespace CupRacer.Control;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// Lets a player outside the game play it, one physics step at a time, over a pair of text
/// streams with one JSON object a line. At the start of each level the driver writes the course;
/// after every physics step it writes the player's racer and reads one line, <c>tap</c> or
/// <c>wait</c>; a tap goes in through the game's own input, as a touch of the screen, before the
/// next physics step. When the race is settled it presses the result screen's button and writes
/// the same result line as the level bot; after the levels asked for, or at the end of the input,
/// it saves and ends.
/// </summary>
/// <remarks>
/// The engine runs one physics step a frame. The driver is an input source placed before the
/// game's own: its turn comes right after each frame's physics step, so the line it writes is the
/// world as that step left it and the tap it reads is a touch of the same frame.
/// Like the level bot, every level starts a fresh engine at the start scene over the player's data,
/// seeded with <see cref="LevelBot.LevelSeed"/>, so how a level plays does not hang on the levels
/// played before it, and its result line is the bot's for the same taps.
/// </remarks>
[SuppressMessage("Design", "CA1001", Justification = "A watcher lives for one level: PlayLevel disposes it on the way out, so none outlives Run")]
public sealed class LockstepDriver : IInputSource
{
    public const int ExitDone = 0;
    /// <summary>The player answered something other than <c>tap</c> or <c>wait</c>.</summary>
    public const int ExitBadAnswer = 2;

    enum Phase { WaitingForLevel, Racing, Settled, InputEnded, BadAnswer, Failed }

    readonly ControlOptions options;
    readonly IFramePacer pacer;
    readonly TextReader input;
    readonly TextWriter output;
    readonly TextWriter error;
    readonly JsonLine line = new();
    readonly char[] answer = new char[16];
    readonly List<int> taps = new(64);
    Observation observation;

    Engine engine = null!;
    LevelStart levelStart = null!;
    Phase phase;
    Exception? failure;
    RaceWatcher? watcher;
    double gameOverTime;
    long levelSteps;
    int levelNumber, map;
    long wallStart;

    public LockstepDriver(ControlOptions options, TextReader input, TextWriter output, TextWriter error)
    {
        this.options = options;
        pacer = options.Pacer ?? HeadlessPacer.Instance;
        this.input = input;
        this.output = output;
        this.error = error;
    }

    /// <summary>Plays until the levels are done or the input ends (0), or the player gives a bad answer (2).</summary>
    /// <exception cref="LevelBuildException">The level could not be built.</exception>
    /// <exception cref="InvalidOperationException">The game could not be run, or the progress could not be stored.</exception>
    public int Run()
    {
        var settings = Path.Combine(DataFolder.Resolve(options.DataDir), SettingsStore.DefaultFileName);
        for (int played = 0; played < options.Levels; played++)
        {
            var store = new SettingsStore(settings, new Log());
            int stored = store.GetInt(SaveManager.LevelIdKey, 1);
            var end = PlayLevel(LevelBot.LevelSeed(options.Seed, stored), LevelStart.Read(store));
            if (end == Phase.BadAnswer) return ExitBadAnswer;
            if (end == Phase.InputEnded) return ExitDone;
        }
        return ExitDone;
    }

    /// <summary>Plays the stored level in a fresh engine until it is settled and reported, or the player stops.</summary>
    Phase PlayLevel(int seed, IReadOnlyDictionary<string, int> stored)
    {
        using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = options.DataDir, Seed = seed, AssetsRoot = options.AssetsRoot });
        this.engine = engine;
        float frame = engine.Time.FixedDeltaTime;
        levelStart = new LevelStart(seed, options.Seed, frame, stored);
        phase = Phase.WaitingForLevel;
        LevelBuildException? buildFault = null;
        engine.FaultReported += (_, _, fault) => buildFault ??= fault as LevelBuildException;
        pacer.Prepare(engine);
        GameSetup.LoadStartScene(engine);
        _ = engine.Input; // made first, so this source goes in ahead of it
        engine.InputSources.Insert(0, this);
        int waitLimit = (int)MathF.Ceiling(options.WaitLimit / frame);
        try
        {
            for (int f = 0; phase is Phase.WaitingForLevel or Phase.Racing; f++)
            {
                if (buildFault != null) ExceptionDispatchInfo.Throw(buildFault);
                if (phase == Phase.WaitingForLevel && f > waitLimit)
                    throw new InvalidOperationException($"No level was built within {options.WaitLimit} s");
                pacer.Step(engine, frame);
            }
            if (phase == Phase.Failed) throw new InvalidOperationException($"The control interface failed in level {levelNumber}: {failure!.Message}", failure);
            if (phase == Phase.Settled && !FinishLevel(frame)) phase = Phase.InputEnded;
            engine.Settings?.Save();
            return phase;
        }
        finally
        {
            watcher?.Dispose();
            watcher = null;
        }
    }

    /// <summary>
    /// Right after the frame's physics step. The engine would log a fault here and go on with the
    /// next frame, leaving the player waiting for a line; the run ends with it instead.
    /// </summary>
    void IInputSource.DispatchEvents(Engine e)
    {
        try
        {
            Turn(e);
        }
        catch (Exception fault)
        {
            phase = Phase.Failed;
            failure = fault;
        }
    }

    /// <summary>The level's first sight, or one step of the race.</summary>
    void Turn(Engine e)
    {
        if (phase == Phase.WaitingForLevel && !TryBeginLevel()) return;
        if (phase != Phase.Racing) return;
        levelSteps++;
        observation.T = levelSteps * (double)e.Time.FixedDeltaTime;
        watcher!.Observe(ref observation);
        observation.WriteTo(line);
        if (!Send()) return;
        bool tap = ReadAnswer();
        if (phase != Phase.Racing) return;
        // The race is over: the tap of the last answer would only land on the result screen.
        if (observation.Status == GameStatus.SETTLE)
        {
            phase = Phase.Settled;
            return;
        }
        if (!tap) return;
        taps.Add(e.Time.FrameCount - 1);
        e.Input.QueueTap(LevelRun.TapPoint(e), taps.Count);
    }

    bool TryBeginLevel()
    {
        var game = Game.Instance;
        if (game == null || !game.level.IsAlive()) return false;
        if (game.players.Count == 0 || game.players[0].GetComponent<PlayerCharactor>() is not { } racer) return false;
        var level = game.level;
        watcher = new RaceWatcher(engine, game, racer);
        EventManager.Instance!.On(CTEventType.GAME_OVER, _ => gameOverTime = engine.Time.FrameTime);
        levelSteps = 0;
        gameOverTime = double.NaN;
        levelNumber = DataManager.Instance!.LevelId;
        map = LevelBot.MapNumber(level.Name);
        taps.Clear();
        wallStart = options.WallClock?.Invoke() ?? 0;
        CourseDescription.Read(level, levelNumber, map, racer.Transform.Position.X).WriteTo(line);
        if (!Send()) return false;
        phase = Phase.Racing;
        return true;
    }

    /// <summary>Writes the line; a player that has gone away ends the run as the end of its input would.</summary>
    bool Send()
    {
        try
        {
            line.WriteTo(output);
            return true;
        }
        catch (IOException)
        {
            phase = Phase.InputEnded;
            return false;
        }
    }

    /// <summary>Reads one answer: true for a tap. Anything but tap or wait is named and ends the run.</summary>
    bool ReadAnswer()
    {
        int n = 0, c;
        bool any = false;
        while ((c = input.Read()) != -1)
        {
            any = true;
            if (c == '\n') break;
            if (n < answer.Length) answer[n] = (char)c;
            n++;
        }
        if (!any)
        {
            phase = Phase.InputEnded;
            return false;
        }
        if (n > 0 && n <= answer.Length && answer[n - 1] == '\r') n--;
        var text = answer.AsSpan(0, Math.Min(n, answer.Length));
        if (n <= answer.Length && text.SequenceEqual("tap")) return true;
        if (n <= answer.Length && text.SequenceEqual("wait")) return false;
        string shown = n > answer.Length ? text.ToString() + "..." : text.ToString();
        error.WriteLine($"CupRacer: expected tap or wait after step {levelSteps} of level {levelNumber}, got '{shown}'");
        error.Flush();
        phase = Phase.BadAnswer;
        return false;
    }

    /// <summary>Presses the result screen's button as the level bot does, then reports the race; false when the player has gone.</summary>
    bool FinishLevel(float frame)
    {
        var game = Game.Instance!;
        var hud = game.main_ui.IsAlive() ? game.main_ui.GetComponent<MainUI>() : null;
        bool won = hud is { isPass: true };
        int cups = DataManager.cupTotal;
        int balls = LevelBot.BallsInCups(game);
        // The level was built in the engine's first frame, at its clock's start.
        float simSeconds = (float)gameOverTime;

        string name = won ? "OneButton" : "AgainButton";
        int limit = (int)MathF.Ceiling(options.WaitLimit / frame);
        var button = LevelBot.PressableButton(engine, name);
        for (int i = 0; button == null; i++)
        {
            if (i == limit) throw new InvalidOperationException($"The result screen's \"{name}\" never became pressable");
            pacer.Step(engine, frame);
            button = LevelBot.PressableButton(engine, name);
        }
        button.Click();
        pacer.Step(engine, frame); // the press stores the reward
        // As with the bot, a level whose result is only in memory is not reported as played.
        if (engine.Settings?.LastWriteError is { } unsaved)
            throw new InvalidOperationException($"the progress of level {levelNumber} could not be stored: '{engine.Settings.FilePath}' could not be written ({unsaved})");
        long wall = (options.WallClock?.Invoke() ?? 0) - wallStart;
        var report = new LevelReport(levelNumber, map, won, cups, balls, DataManager.Instance!.Gold, simSeconds, TapSchedule.Of([.. taps])) { Start = levelStart };
        string result = report.ToJson(wall, options.Seed);
        line.Raw(result);
        bool sent = Send();
        options.Recorded?.Invoke(Replay.Of("control", report, result));
        return sent;
    }
}
