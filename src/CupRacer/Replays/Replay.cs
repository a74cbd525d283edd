using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Engine.Settings;
using CupRacer.Race;

namespace CupRacer.Replays;

/// <summary>
/// What a level started from, all a replay needs besides its taps: the seed of the level's engine,
/// the run's seed (which the result line gives), the fixed frame time it was played with, and the
/// stored values the game reads when it builds the level.
/// </summary>
public sealed record LevelStart(int Seed, int RunSeed, float FrameStep, IReadOnlyDictionary<string, int> Stored)
{
    /// <summary>The stored values a level reads: gold (the result's gold adds to it), the level, the map played last, the rivals switch.</summary>
    public static IReadOnlyList<string> StoredKeys { get; } = [SaveManager.GoldKey, SaveManager.LevelIdKey, SaveManager.LastLevelIdKey, Game.RivalsKey];

    /// <summary>The <see cref="StoredKeys"/> the store holds now.</summary>
    public static IReadOnlyDictionary<string, int> Read(SettingsStore store)
    {
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in StoredKeys)
            if (store.HasKey(key)) values[key] = store.GetInt(key);
        return values;
    }

    /// <summary>The level the store holds, the one the game enters next.</summary>
    public static int StoredLevel(SettingsStore store) => store.GetInt(SaveManager.LevelIdKey, 1);

    /// <summary>The stored values in the data folder's settings file, as a level starting now reads them.</summary>
    public static IReadOnlyDictionary<string, int> Read(string dataFolder) =>
        Read(new SettingsStore(Path.Combine(dataFolder, SettingsStore.DefaultFileName), new Engine.Logging.Log()));
}

/// <summary>
/// One level as it was played, small enough to keep: where it started (<see cref="LevelStart"/>),
/// the frames in which a tap went in, and the result line it came to. Played again from its start
/// in a fresh engine with the same frames and taps, a level plays the same, so the replay shows
/// the race again and its result line says whether the game still plays it alike.
/// </summary>
public sealed record Replay
{
    /// <summary>The version of this file's layout; a newer one is refused by name.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;

    /// <summary>The game that recorded it: its version and, where the build knows it, its commit.</summary>
    public string Game { get; init; } = GameVersion;

    /// <summary>Who tapped: "bot", "control" (a player over the control interface), "player" (in the window), "test".</summary>
    public string By { get; init; } = "";

    public int Level { get; init; }

    public int Map { get; init; }

    public required LevelStart Start { get; init; }

    /// <summary>The frames in whose input a tap went in, counted from 0 at the level engine's first frame; never decreasing.</summary>
    public required IReadOnlyList<int> Taps { get; init; }

    /// <summary>The result line the level came to (the bot's line: level, map, won, cups, ... seed).</summary>
    public required string Result { get; init; }

    public static string GameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>A replay of the level <paramref name="report"/> reports, which came to <paramref name="result"/>.</summary>
    public static Replay Of(string by, LevelReport report, string result)
    {
        return new Replay
        {
            By = by,
            Level = report.Level,
            Map = report.Map,
            Start = report.Start ?? throw new ArgumentException("The report does not say how its level started", nameof(report)),
            Taps = [.. report.Schedule],
            Result = result,
        };
    }

    /// <summary>The result lines say the same, all but the real time the levels took (<c>wall_ms</c>).</summary>
    public static bool SameResult(string recorded, string played) =>
        ResultFields(recorded) is { } a && ResultFields(played) is { } b && a.SequenceEqual(b);

    static SortedDictionary<string, string>? ResultFields(string line)
    {
        try
        {
            using var json = JsonDocument.Parse(line);
            if (json.RootElement.ValueKind != JsonValueKind.Object) return null;
            var fields = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in json.RootElement.EnumerateObject())
                if (p.Name != "wall_ms") fields[p.Name] = p.Value.GetRawText();
            return fields;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The replay as a small JSON file, one field a line.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\n");
        sb.Append(inv, $"  \"format\": {Format},\n");
        sb.Append(inv, $"  \"game\": {Quoted(Game)},\n");
        sb.Append(inv, $"  \"by\": {Quoted(By)},\n");
        sb.Append(inv, $"  \"level\": {Level},\n");
        sb.Append(inv, $"  \"map\": {Map},\n");
        sb.Append(inv, $"  \"seed\": {Start.Seed},\n");
        sb.Append(inv, $"  \"run_seed\": {Start.RunSeed},\n");
        sb.Append("  \"frame_step\": ").Append(Start.FrameStep.ToString("R", inv)).Append(",\n");
        sb.Append("  \"stored\": {");
        sb.AppendJoin(", ", Start.Stored.Select(kv => string.Create(inv, $"{Quoted(kv.Key)}: {kv.Value}")));
        sb.Append("},\n");
        sb.Append("  \"taps\": [").AppendJoin(", ", Taps.Select(t => t.ToString(inv))).Append("],\n");
        sb.Append("  \"result\": ").Append(Result).Append('\n');
        sb.Append("}\n");
        return sb.ToString();
    }

    static readonly JsonSerializerOptions Plain = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    static string Quoted(string text) => JsonSerializer.Serialize(text, Plain);

    /// <summary>Writes the file whole or not at all (a new file moved into place).</summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, path, overwrite: true);
    }

    /// <exception cref="ReplayException">The file is missing, cannot be read, or is no replay this game can play.</exception>
    public static Replay Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay '{path}' cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a replay's JSON; <paramref name="name"/> is what a problem names (the file).</summary>
    /// <exception cref="ReplayException">It is no replay this game can play; the message names the field.</exception>
    public static Replay Parse(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(name, "is not a JSON object");
            int format = Int(root, "format", name);
            if (format < 1 || format > CurrentFormat)
                throw Bad(name, $"is a replay of format {format}; this game plays format {CurrentFormat}");
            float step = Float(root, "frame_step", name);
            if (!(step > 0f) || !float.IsFinite(step)) throw Bad(name, $"has a \"frame_step\" of {step}, not a time above 0");
            var result = Field(root, "result", name);
            if (result.ValueKind != JsonValueKind.Object) throw Bad(name, "has a \"result\" that is not a result line's object");
            return new Replay
            {
                Format = format,
                Game = Text(root, "game", name),
                By = Text(root, "by", name),
                Level = Int(root, "level", name),
                Map = Int(root, "map", name),
                Start = new LevelStart(Int(root, "seed", name), Int(root, "run_seed", name), step, Stored(root, name)),
                Taps = TapFrames(root, name),
                Result = result.GetRawText(),
            };
        }
        catch (JsonException e)
        {
            throw Bad(name, $"is not JSON: {e.Message}");
        }
    }

    static JsonElement Field(JsonElement root, string field, string name) =>
        root.TryGetProperty(field, out var value) ? value : throw Bad(name, $"has no \"{field}\"");

    static int Int(JsonElement root, string field, string name) =>
        Field(root, field, name) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt32(out int n) ? n
            : throw Bad(name, $"has a \"{field}\" that is not a whole number");

    static float Float(JsonElement root, string field, string name) =>
        Field(root, field, name) is { ValueKind: JsonValueKind.Number } v && float.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f
            : throw Bad(name, $"has a \"{field}\" that is not a number");

    static string Text(JsonElement root, string field, string name) =>
        Field(root, field, name) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw Bad(name, $"has a \"{field}\" that is not a text");

    static SortedDictionary<string, int> Stored(JsonElement root, string name)
    {
        var stored = Field(root, "stored", name);
        if (stored.ValueKind != JsonValueKind.Object) throw Bad(name, "has a \"stored\" that is not an object of stored values");
        var values = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in stored.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                throw Bad(name, $"has a stored \"{p.Name}\" that is not a whole number");
            values[p.Name] = v;
        }
        return values;
    }

    static int[] TapFrames(JsonElement root, string name)
    {
        var taps = Field(root, "taps", name);
        if (taps.ValueKind != JsonValueKind.Array) throw Bad(name, "has \"taps\" that are not a list of frame numbers");
        var frames = new int[taps.GetArrayLength()];
        int i = 0, last = 0;
        foreach (var t in taps.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out int f) || f < last)
                throw Bad(name, $"has a tap ({t.GetRawText()}, number {i + 1}) that is not a frame number at or after the one before");
            frames[i++] = last = f;
        }
        return frames;
    }

    static ReplayException Bad(string name, string problem) => new($"the replay '{name}' {problem}");
}

/// <summary>A replay file that is missing, cannot be read, or is no replay this game can play; the message names the file and the field.</summary>
public sealed class ReplayException(string message) : Exception(message);
