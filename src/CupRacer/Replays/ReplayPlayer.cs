using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;

namespace CupRacer.Replays;

/// <summary>
/// Plays a replay again: its level from the start, in a fresh engine with its seed and frame time,
/// over a scratch data folder holding only its stored values (the player's own data is never
/// touched), with its taps in the same frames; then presses the result screen's button as the
/// level bot does and reports, so the result line is the one the level came to the first time.
/// </summary>
public static class ReplayPlayer
{
    /// <exception cref="Race.LevelBuildException">The level cannot be built.</exception>
    /// <exception cref="PlayStoppedException">The window it was shown in was closed.</exception>
    public static LevelReport Play(Replay replay, string? assetsRoot = null, IFramePacer? pacer = null)
    {
        using var scratch = ScratchFolder.Create();
        var store = new SettingsStore(Path.Combine(scratch.Path, SettingsStore.DefaultFileName), new Log());
        using (store.Batch())
            foreach (var (key, value) in replay.Start.Stored) store.SetInt(key, value);
        var start = replay.Start;
        var bot = new LevelBot(new BotOptions { Seed = start.RunSeed, DataDir = scratch.Path, AssetsRoot = assetsRoot, FrameStep = start.FrameStep });
        return bot.Play(new BotOptions { Seed = start.Seed, DataDir = scratch.Path, AssetsRoot = assetsRoot, FrameStep = start.FrameStep },
            TapSchedule.Of([.. replay.Taps]), pacer);
    }

    /// <summary>
    /// A replay of taps played outside the game's own runs (a test's): the level from its start and
    /// those taps, played headless once for its level, map and result line.
    /// </summary>
    public static Replay Record(string by, LevelStart start, IReadOnlyList<int> taps, string? assetsRoot = null)
    {
        var played = new Replay { By = by, Start = start, Taps = taps, Result = "{}" };
        var report = Play(played, assetsRoot);
        return played with { Level = report.Level, Map = report.Map, Result = report.ToJson(0, start.RunSeed) };
    }
}
