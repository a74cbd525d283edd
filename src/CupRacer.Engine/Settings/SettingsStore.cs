using System.Text;
using System.Text.Json;
using CupRacer.Engine.Logging;

namespace CupRacer.Engine.Settings;

/// <summary>
/// The player's stored values: typed keys (int, float, string; case-sensitive) in one JSON file,
/// {"ints": {"GOLD": 45}, "floats": {"OPEN_MUSIC": 0}, "strings": {}}. Each key holds one type;
/// reading it as another gives the default. Every change is written through at once and atomically
/// (see <see cref="Save"/>); nothing here ever throws for a missing, broken or unwritable file.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";

    const string IntsSection = "ints", FloatsSection = "floats", StringsSection = "strings";

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Log log;
    bool dirty;
    bool writeFailureReported;
    // The file on disk is known to be broken: replace it without pushing it over the good backup.
    bool fileIsBroken;

    public SettingsStore(string filePath, Log log)
    {
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    string TempPath => FilePath + ".tmp";

    /// <summary>Why the last write failed, or null after a good one.</summary>
    public string? LastWriteError { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        floats.Remove(key);
        strings.Remove(key);
        ints[key] = value;
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        ints.Remove(key);
        strings.Remove(key);
        floats[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        ints.Remove(key);
        floats.Remove(key);
        strings[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (ints.Count + floats.Count + strings.Count == 0) return;
        ints.Clear();
        floats.Clear();
        strings.Clear();
        Changed();
    }

    /// <summary>
    /// Writes unsaved changes (there are only some after a failed write); otherwise does nothing.
    /// The new contents go to "file.tmp", flushed to the disk; the current file becomes "file.bak";
    /// then the temp file is renamed over the file. A reader or a crash at any moment finds the old
    /// or the new complete file, or, between the two renames, no file but a complete backup.
    /// </summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath) && !fileIsBroken) File.Move(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            dirty = false;
            fileIsBroken = false;
            writeFailureReported = false;
            LastWriteError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastWriteError = e.Message;
            TryDelete(TempPath);
            if (writeFailureReported) return;
            writeFailureReported = true;
            log.Warning($"Settings could not be saved to '{FilePath}' ({e.Message}); values are kept in memory for this run");
        }
    }

    void Changed()
    {
        dirty = true;
        Save();
    }

    void Load()
    {
        if (TryRead(FilePath, out var fileProblem)) return;
        if (fileProblem != null)
        {
            fileIsBroken = true;
            log.Warning($"Settings file '{FilePath}' is unusable ({fileProblem}); trying the backup");
        }
        if (TryRead(BackupPath, out var backupProblem))
        {
            if (fileProblem == null) log.Warning($"Settings file '{FilePath}' is missing; using the backup '{BackupPath}'");
            return;
        }
        if (backupProblem != null)
            log.Warning($"Settings backup '{BackupPath}' is unusable ({backupProblem}); starting from defaults");
        else if (fileProblem != null)
            log.Warning($"Settings backup '{BackupPath}' is missing; starting from defaults");
    }

    /// <summary>Reads <paramref name="path"/> into the maps; false with null when there is no file, false with the reason when it is broken.</summary>
    bool TryRead(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return false;
        }
        var newInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var newFloats = new Dictionary<string, float>(StringComparer.Ordinal);
        var newStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"the top level is a {root.ValueKind}, not an object");
            foreach (var section in root.EnumerateObject())
            {
                // Sections this version does not know are left alone, so an older build can read a newer file.
                if (section.NameEquals(IntsSection)) ReadSection(section, newInts, static e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? (true, i) : (false, 0));
                else if (section.NameEquals(FloatsSection)) ReadSection(section, newFloats, ReadFloat);
                else if (section.NameEquals(StringsSection)) ReadSection(section, newStrings, static e => e.ValueKind == JsonValueKind.String ? (true, e.GetString()!) : (false, ""));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            problem = e is JsonException ? "not valid JSON: " + e.Message : e.Message;
            return false;
        }
        Replace(ints, newInts);
        Replace(floats, newFloats);
        Replace(strings, newStrings);
        return true;
    }

    static void ReadSection<T>(JsonProperty section, Dictionary<string, T> into, Func<JsonElement, (bool Ok, T Value)> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is a {section.Value.ValueKind}, not an object");
        foreach (var p in section.Value.EnumerateObject())
        {
            var (ok, v) = read(p.Value);
            if (!ok) throw new FormatException($"\"{section.Name}\".\"{p.Name}\" has the wrong kind of value {p.Value.GetRawText()}");
            into[p.Name] = v;
        }
    }

    static (bool, float) ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out var f) ? (true, f) : (false, 0f);
        // JSON has no NaN or infinities; they are written as strings.
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() switch
            {
                "NaN" => (true, float.NaN),
                "Infinity" => (true, float.PositiveInfinity),
                "-Infinity" => (true, float.NegativeInfinity),
                _ => (false, 0f),
            };
        return (false, 0f);
    }

    static void Replace<T>(Dictionary<string, T> target, Dictionary<string, T> source)
    {
        target.Clear();
        foreach (var kv in source) target[kv.Key] = kv.Value;
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsSection);
            foreach (var kv in Sorted(ints)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject(FloatsSection);
            foreach (var kv in Sorted(floats))
            {
                if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
                else w.WriteString(kv.Key, float.IsNaN(kv.Value) ? "NaN" : kv.Value > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteStartObject(StringsSection);
            foreach (var kv in Sorted(strings)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write(Encoding.UTF8.GetBytes(Environment.NewLine));
        return buffer.ToArray();
    }

    static List<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> map)
    {
        var list = new List<KeyValuePair<string, T>>(map);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
