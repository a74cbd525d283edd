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

    public void GameStarted(string level) => Append(w =>
    {
        w.WriteString("event", "game_started");
        w.WriteString("level", level);
        w.WriteNumber("game_time", gameTime());
    });

    public void GameFinished(bool completed, int score, string level) => Append(w =>
    {
        w.WriteString("event", "game_finished");
        w.WriteBoolean("completed", completed);
        w.WriteNumber("score", score);
        w.WriteString("level", level);
        w.WriteNumber("game_time", gameTime());
    });

    /// <summary>Writes one record; straight through a writer, as the serializer's first use (reflection over a dictionary) costs a level's start milliseconds.</summary>
    void Append(Action<Utf8JsonWriter> fields)
    {
        if (failed) return;
        var line = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(line))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        try
        {
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line.WrittenSpan);
            file.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            log.Warning($"Analytics events are not saved: cannot write '{path}': {e.Message}");
        }
    }
}
