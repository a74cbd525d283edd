using System.Globalization;

namespace CupRacer.Bot;

/// <summary>What one level played by the bot came to.</summary>
/// <param name="Level">The stored level number the level was played as.</param>
/// <param name="Map">The map that level number gave.</param>
/// <param name="Won">Whether the result screen was the success screen.</param>
/// <param name="Cups">The racer's cups at the finale (<c>DataManager.cupTotal</c>, its own cup included).</param>
/// <param name="BallsInCups">Balls lying in a cup when the race was settled.</param>
/// <param name="Gold">The stored gold after the result screen's button was pressed.</param>
/// <param name="SimSeconds">Game time from the start of the level to the end of the race.</param>
/// <param name="Schedule">The taps that were played.</param>
public sealed record LevelReport(int Level, int Map, bool Won, int Cups, int BallsInCups, int Gold, float SimSeconds, TapSchedule Schedule)
{
    /// <summary>Why the progress and gold of this level are not in the player's data folder; null when they were stored.</summary>
    public string? StoreError { get; init; }

    /// <summary>What the level started from, so it can be played again (see <see cref="Replays.Replay"/>).</summary>
    public Replays.LevelStart? Start { get; init; }

    /// <summary>The report as one JSON line, with the real time the level took and the seed that replays the run.</summary>
    public string ToJson(long wallMilliseconds, int runSeed) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"level\":{Level},\"map\":{Map},\"won\":{(Won ? "true" : "false")},\"cups\":{Cups},\"balls_in_cups\":{BallsInCups},\"gold\":{Gold},\"sim_s\":{SimSeconds:0.00},\"wall_ms\":{wallMilliseconds},\"seed\":{runSeed}}}");
}
