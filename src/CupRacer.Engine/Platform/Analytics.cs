using System.Text.Json;
using CupRacer.Engine.Logging;

namespace CupRacer.Engine.Platform;

/// <summary>The analytics service the game reports to. A mobile port plugs its SDK in here.</summary>
public interface IAnalytics
{
    void GameStarted(string level);

    void GameFinished(bool completed, int score, string level);
}

/// <summary>Drops every event; the default until a host installs a real sink.</summary>
public sealed class NullAnalytics : IAnalytics
{
    public void GameStarted(string level) { }

    public void GameFinished(bool completed, int score, string level) { }
}

/// <summary>
/// The desktop sink: one JSON object per line in a file of the data folder. A write that fails is
/// reported once and the game goes on without analytics.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    readonly string path;
    readonly Log log;
    readonly Func<float> gameTime;
    bool failed;

    public const string DefaultFileName = "analytics.jsonl";

    public JsonLinesAnalytics(string path, Log log, Func<float> gameTime)
    {
        this.path = path;
        this.log = log;
        this.gameTime = gameTime;
    }

    public string FilePath => path;

    public void GameStarted(string level) =>
        Append(new Dictionary<string, object> { ["event"] = "game_started", ["level"] = level, ["game_time"] = gameTime() });

    public void GameFinished(bool completed, int score, string level) =>
        Append(new Dictionary<string, object>
        {
            ["event"] = "game_finished",
            ["completed"] = completed,
            ["score"] = score,
            ["level"] = level,
            ["game_time"] = gameTime(),
        });

    void Append(Dictionary<string, object> record)
    {
        if (failed) return;
        try
        {
            File.AppendAllText(path, JsonSerializer.Serialize(record) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            log.Warning($"Analytics events are not saved: cannot write '{path}': {e.Message}");
        }
    }
}
