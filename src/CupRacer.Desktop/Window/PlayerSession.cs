using System.Diagnostics;
using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Resources;
using CupRacer.Engine.Settings;
using CupRacer.Race;
using CupRacer.Replays;

namespace CupRacer.Desktop.Window;

/// <summary>
/// The player's own game in the window. Each level plays in a fresh engine seeded as the bot seeds
/// it (<see cref="LevelBot.LevelSeed"/>) and stepped at the bot's fixed frame time, so a level with
/// the player's taps plays exactly as it would headless; when its result screen asks for the next
/// level, the next engine takes over the window. Every level played to its result is saved as a
/// replay in the data folder (<see cref="ReplayFolder"/>), the player's taps and all.
/// </summary>
public static class PlayerSession
{
    /// <summary>Plays until the window closes, the game quits or the frames run out (<see cref="PlayStoppedException"/>).</summary>
    /// <param name="options">The command line: the data folder and the assets folder each level's engine uses.</param>
    /// <param name="seed">The run's seed; each level's engine is seeded from it and the level number.</param>
    /// <param name="window">Runs the frames: the <see cref="GameWindow"/>, with the player's input.</param>
    /// <param name="log">The log every level's engine writes to.</param>
    /// <param name="firstStore">The settings store read before the window opened: the first level uses it, so a problem it had with the file still reaches the note.</param>
    /// <exception cref="PlayStoppedException">Always, in the end.</exception>
    /// <exception cref="InvalidOperationException">The start scene cannot be loaded.</exception>
    public static void Run(CommandLine options, RunSeed seed, IFramePacer window, Log log, SettingsStore firstStore)
    {
        var dataFolder = DataFolder.Resolve(options.DataDir);
        var replays = ReplayFolder.In(dataFolder);
        var store = firstStore;
        while (true)
        {
            int level = LevelStart.StoredLevel(store);
            var start = new LevelStart(LevelBot.LevelSeed(seed.Value, level), seed.Value, HeadlessProgram.FrameStep, LevelStart.Read(store));
            using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = options.DataDir, AssetsRoot = options.AssetsDir, Seed = start.Seed, Log = log });
            engine.Settings = store;
            window.Prepare(engine);
            try { GameSetup.LoadStartScene(engine); }
            catch (Exception e) when (e is InvalidOperationException or ResourceException)
            {
                throw new InvalidOperationException($"cannot load the start scene '{GameSetup.StartScenePath}': {e.Message}", e);
            }
            log.Info($"Level {level} with seed {start.Seed}, the run's {seed} mixed with the level");
            using var recorder = new RaceRecorder(engine, start);
            bool next = false;
            Game.Instance!.NextLevelHandoff = () => next = true;
            var clock = Stopwatch.StartNew();
            while (!next)
            {
                window.Step(engine, start.FrameStep);
                if (recorder.AfterFrame() is not { } report) continue;
                var replay = Replay.Of("player", report, report.ToJson(clock.ElapsedMilliseconds, seed.Value));
                if (Players.Save(replays, replay, log.Warning) is { } saved) log.Info($"Saved the replay of level {report.Level} to '{saved}'");
            }
            store = new SettingsStore(Path.Combine(dataFolder, SettingsStore.DefaultFileName), log);
        }
    }
}
