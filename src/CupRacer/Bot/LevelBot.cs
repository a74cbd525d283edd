using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Replays;
using EngineDataFolder = CupRacer.Engine.Settings.DataFolder;

namespace CupRacer.Bot;

/// <summary>
/// Plays the stored level headless: searches a tap schedule on copies of the player's data, then plays
/// it for real over the player's data folder, presses the result screen's button and reports. Every
/// play starts a fresh engine at the start scene, so the real play repeats the searched run exactly.
/// </summary>
public sealed class LevelBot
{
    /// <summary>Longest wait for a result button to finish popping up.</summary>
    const float ButtonWait = 5f;

    readonly BotOptions options;

    public LevelBot(BotOptions options)
    {
        this.options = options;
        DataFolder = EngineDataFolder.Resolve(options.DataDir);
    }

    /// <summary>The player's data folder the real plays use.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// The options for the level the player's data holds. Every level starts a fresh engine; with one
    /// seed for all of them the random map past level 8 would be drawn alike every time, so each
    /// level's seed mixes the level number into the given one (level 1 keeps it as it is).
    /// </summary>
    public BotOptions ForStoredLevel()
    {
        using var runner = new AttemptRunner(options, DataFolder);
        return options with { Seed = LevelSeed(options.Seed, runner.StoredLevel()) };
    }

    /// <summary>The seed XOR a scramble of level − 1 (nearby seeds start System.Random off alike, so they are spread first).</summary>
    public static int LevelSeed(int seed, int level)
    {
        uint h = unchecked((uint)(level - 1));
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return seed ^ unchecked((int)h);
    }

    /// <summary>Searches a schedule for the stored level on copies of the player's data.</summary>
    public SearchResult Search(BotOptions levelOptions)
    {
        using var runner = new AttemptRunner(levelOptions, DataFolder);
        var result = new TapSearch(levelOptions, runner.EvaluateAll).Run();
        return result with { FramesRun = runner.FramesRun };
    }

    /// <summary>
    /// Plays <paramref name="schedule"/> over the player's data until the result screen, and presses
    /// its button; the frames run headless, or through <paramref name="pacer"/> (drawn in a window).
    /// </summary>
    /// <exception cref="Race.LevelBuildException">The level cannot be built.</exception>
    /// <exception cref="PlayStoppedException">The window the level was shown in was closed.</exception>
    public LevelReport Play(BotOptions levelOptions, TapSchedule schedule, IFramePacer? pacer = null)
    {
        var start = new LevelStart(levelOptions.Seed, options.Seed, levelOptions.FrameStep, LevelStart.Read(DataFolder));
        using var run = new LevelRun(levelOptions, DataFolder, schedule, pacer);
        run.Step();
        run.ThrowIfNotBuilt();
        var game = run.Game;
        var data = DataManager.Instance!;
        int level = data.LevelId;
        int map = MapNumber(game.level?.Name);
        run.Engine.Log.Info($"Level bot playing level {level} (map {map}) with seed {levelOptions.Seed}, the run's seed {options.Seed} mixed with the level");

        int limit = Math.Max(schedule.LastFrame, 0) + levelOptions.Frames(levelOptions.FinishLimit);
        bool over = run.RunUntil(static r => r.Game.gameStatus == GameStatus.SETTLE, limit);
        float simSeconds = run.Engine.Time.FrameTime;
        int cups = DataManager.cupTotal;
        int balls = BallsInCups(game);
        bool won = over && run.Hud is { isPass: true };
        if (over) PressResultButton(run, won ? "OneButton" : "AgainButton", levelOptions);
        // The store keeps what it could not write in memory; the report says so rather than claim it kept.
        var unsaved = run.Engine.Settings?.LastWriteError;
        return new LevelReport(level, map, won, cups, balls, DataManager.Instance!.Gold, simSeconds, schedule)
        {
            StoreError = unsaved == null ? null : $"'{run.Engine.Settings!.FilePath}' could not be written ({unsaved})",
            Start = start,
        };
    }

    static void PressResultButton(LevelRun run, string name, BotOptions options)
    {
        UIButton? button = null;
        bool ready = run.RunUntil(r => (button = PressableButton(r.Engine, name)) != null, options.Frames(ButtonWait));
        if (!ready || button == null) throw new InvalidOperationException($"The result screen's \"{name}\" never became pressable");
        button.Click();
        // The reward was stored at game over. The game would build the next level 1.5 s later, but the
        // next level starts in a fresh engine; building it here as well would draw a random map past
        // level 8 and store it as the last one played, though it never is.
        run.Step();
    }

    /// <summary>The result screen's button <paramref name="name"/> once it has popped up to full size and can be pressed, as a player would press it.</summary>
    internal static UIButton? PressableButton(CupRacer.Engine.Engine engine, string name)
    {
        var button = engine.Find(name)?.GetComponent<UIButton>();
        return button != null && button.IsInteractable() && button.Transform.LocalScale.X >= 0.99f ? button : null;
    }

    internal static int BallsInCups(Game game)
    {
        int n = 0;
        foreach (var ball in game.pingpongs)
            if (ball.IsAlive() && ball.GetComponent<Pingpong>() is { isEnterCup: true }) n++;
        return n;
    }

    /// <summary>The number at the end of a map's name ("level3" is map 3); 0 when it has none.</summary>
    internal static int MapNumber(string? name)
    {
        if (name == null) return 0;
        int i = name.Length;
        while (i > 0 && char.IsAsciiDigit(name[i - 1])) i--;
        return int.TryParse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
