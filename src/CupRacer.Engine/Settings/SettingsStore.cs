using System.Globalization;
using System.Text;
using System.Text.Json;
using CupRacer.Engine.Logging;

namespace CupRacer.Engine.Settings;

/// <summary>
/// The player's stored values: typed keys (int, float, string; case-sensitive) in one JSON file,
/// {"ints": {"GOLD": 45}, "floats": {"OPEN_MUSIC": 0}, "strings": {}}. Each key holds one type;
/// reading it as another gives the default. Every change is written through at once and atomically
/// (see <see cref="Save"/>); nothing here ever throws for a missing, broken or unwritable file.
/// A value that does not read is left out alone; a file that does not read at all is copied aside
/// before it is replaced; a file that refuses to be read is never written over.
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
    // The file on disk is known to be broken (and kept aside): replace it without pushing it over the good backup.
    bool fileIsBroken;
    // Why nothing may be written this run, or null: a file that could not be read or kept aside stands.
    string? keepOff;
    int batchDepth;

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

    /// <summary>
    /// A short line for the player about the last problem with the stored values (a file that could
    /// not be read, values that were damaged, a write that failed), or null; the log has the details.
    /// </summary>
    public string? Notice { get; private set; }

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
    /// Holds back the writes of the changes made until the returned scope is disposed, then saves
    /// them as one: values that belong together (a level and the gold it paid) reach the disk
    /// together or not at all.
    /// </summary>
    public BatchScope Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>The end of a <see cref="Batch"/>.</summary>
    public readonly struct BatchScope : IDisposable
    {
        readonly SettingsStore? store;

        internal BatchScope(SettingsStore store) => this.store = store;

        public void Dispose()
        {
            if (store == null || store.batchDepth == 0) return;
            if (--store.batchDepth == 0) store.Save();
        }
    }

    /// <summary>
    /// Writes unsaved changes (there are only some after a failed write or inside a batch);
    /// otherwise does nothing. The new contents go to "file.tmp", flushed to the disk; the current
    /// file becomes "file.bak"; then the temp file is renamed over the file and the folder is
    /// flushed, so the renames are on the disk too. A reader or a crash at any moment finds the old
    /// or the new complete file, or, between the two renames, no file but a complete backup.
    /// Nothing is written while a file this store could not read is standing (<see cref="Notice"/>).
    /// </summary>
    public void Save()
    {
        if (!dirty || batchDepth > 0) return;
        if (keepOff != null)
        {
            LastWriteError = keepOff;
            return;
        }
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
            if (!string.IsNullOrEmpty(dir)) FolderSync.Flush(dir);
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
            Notice = "Progress can't be saved (see the log)";
        }
    }

    void Changed()
    {
        dirty = true;
        Save();
    }

    void Load()
    {
        LoadFiles();
        if (keepOff != null && Notice != UnreadableNotice) Notice = "The save is damaged and can't be kept: nothing is saved";
    }

    void LoadFiles()
    {
        var file = Read(FilePath);
        if (file.Outcome == ReadOutcome.Read)
        {
            Use(file);
            return;
        }
        if (file.Outcome == ReadOutcome.Unreadable)
        {
            KeepOff(FilePath);
            log.Warning($"Settings file '{FilePath}' cannot be read ({file.Problem}); it is left as it is and nothing is saved this run; trying the backup for the values");
            Notice = UnreadableNotice;
        }
        else if (file.Outcome == ReadOutcome.Unusable)
        {
            fileIsBroken = true;
            log.Warning($"Settings file '{FilePath}' is unusable ({file.Problem}); {KeptAside(FilePath, file)}; trying the backup");
            Notice = "The save was damaged: previous one restored";
        }

        var backup = Read(BackupPath);
        switch (backup.Outcome)
        {
            case ReadOutcome.Read:
                Use(backup);
                if (file.Outcome == ReadOutcome.Missing) log.Warning($"Settings file '{FilePath}' is missing; using the backup '{BackupPath}'");
                break;
            case ReadOutcome.Unreadable:
                // A later save would rotate the next file over it.
                KeepOff(BackupPath);
                log.Warning($"Settings backup '{BackupPath}' cannot be read ({backup.Problem}); it is left as it is and nothing is saved this run; starting from defaults");
                Notice = UnreadableNotice;
                break;
            case ReadOutcome.Unusable:
                log.Warning($"Settings backup '{BackupPath}' is unusable ({backup.Problem}); {KeptAside(BackupPath, backup)}; starting from defaults");
                if (Notice != UnreadableNotice) Notice = "The save was damaged: starting over";
                break;
            default:
                if (file.Outcome != ReadOutcome.Missing) log.Warning($"Settings backup '{BackupPath}' is missing; starting from defaults");
                if (file.Outcome == ReadOutcome.Unusable) Notice = "The save was damaged: starting over";
                break;
        }
    }

    const string UnreadableNotice = "Can't read the save: nothing is saved";

    /// <summary>Makes read contents the store's values; the keys that did not read are named in the log, and the file is copied aside first.</summary>
    void Use(in ReadResult read)
    {
        Replace(ints, read.Contents!.Ints);
        Replace(floats, read.Contents.Floats);
        Replace(strings, read.Contents.Strings);
        if (read.Contents.Dropped.Count == 0) return;
        string aside = KeptAside(read.Path, read);
        foreach (var dropped in read.Contents.Dropped)
            log.Warning($"Settings file '{read.Path}': {dropped}; that key is left out and its default is used");
        log.Warning($"Settings file '{read.Path}' had {read.Contents.Dropped.Count} unusable value(s); {aside}");
        Notice ??= "Some saved values were bad and reset";
    }

    /// <summary>Stops all writes for this run: a file stands that could not be read or kept aside, and a save would replace it.</summary>
    void KeepOff(string path) => keepOff ??= $"'{path}' could not be read or kept aside, so it is not written over";

    /// <summary>
    /// Copies what was read from <paramref name="path"/> to "path.corrupt-TIME" (TIME is when the file
    /// was last written), so it survives the save that replaces it; says where for the log. A file
    /// that cannot be kept is not written over either.
    /// </summary>
    string KeptAside(string path, in ReadResult read)
    {
        string stamp;
        try { stamp = File.GetLastWriteTimeUtc(path).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stamp = "unknown"; }
        var bytes = read.Bytes!;
        for (int n = 1; n < 100; n++)
        {
            var aside = path + ".corrupt-" + stamp + (n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "");
            try
            {
                // The same file kept by an earlier run (that then could not save) is not kept twice.
                if (File.Exists(aside))
                {
                    if (File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes)) return $"it was kept as '{aside}' before";
                    continue;
                }
                using (var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                return $"it is kept as '{aside}'";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                KeepOff(path);
                return $"it could not be kept aside ({e.Message}), so it is not written over and nothing is saved this run";
            }
        }
        KeepOff(path);
        return "it could not be kept aside (too many kept copies), so nothing is saved this run";
    }

    enum ReadOutcome
    {
        /// <summary>No file there.</summary>
        Missing,
        /// <summary>Read; some values may have been left out.</summary>
        Read,
        /// <summary>The file is there but refused to be read (permissions, another program's lock): it may well be fine.</summary>
        Unreadable,
        /// <summary>Read, but nothing in it can be used: not JSON, or not an object.</summary>
        Unusable,
    }

    readonly record struct ReadResult(string Path, ReadOutcome Outcome, string? Problem = null, byte[]? Bytes = null, Contents? Contents = null);

    sealed class Contents
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        /// <summary>What was left out and why, one line each.</summary>
        public readonly List<string> Dropped = new();
    }

    static readonly JsonDocumentOptions s_parseOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new(path, ReadOutcome.Missing);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(path, ReadOutcome.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(path, ReadOutcome.Unreadable, e.Message);
        }
        var contents = new Contents();
        try
        {
            // An editor may have saved it with a byte-order mark.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(json, s_parseOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new(path, ReadOutcome.Unusable, $"the top level is a {root.ValueKind}, not an object", bytes);
            foreach (var section in root.EnumerateObject())
            {
                // Sections this version does not know are left alone, so an older build can read a newer file.
                if (section.NameEquals(IntsSection)) ReadSection(section, contents.Ints, contents.Dropped, ReadInt, "a whole number from -2147483648 to 2147483647");
                else if (section.NameEquals(FloatsSection)) ReadSection(section, contents.Floats, contents.Dropped, ReadFloat, "a number");
                else if (section.NameEquals(StringsSection)) ReadSection(section, contents.Strings, contents.Dropped, ReadString, "a text");
            }
        }
        catch (JsonException e)
        {
            return new(path, ReadOutcome.Unusable, "not valid JSON: " + e.Message, bytes);
        }
        return new(path, ReadOutcome.Read, null, bytes, contents);
    }

    static void ReadSection<T>(JsonProperty section, Dictionary<string, T> into, List<string> dropped, Func<JsonElement, (bool Ok, T Value)> read, string wanted)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"\"{section.Name}\" is {Shown(section.Value)}, not an object of values");
            return;
        }
        foreach (var p in section.Value.EnumerateObject())
        {
            var (ok, v) = read(p.Value);
            if (ok) into[p.Name] = v;
            else dropped.Add($"\"{section.Name}\".\"{p.Name}\" is {Shown(p.Value)}, not {wanted}");
        }
    }

    static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    static (bool, int) ReadInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? (true, i) : (false, 0);

    static (bool, string) ReadString(JsonElement e) => e.ValueKind == JsonValueKind.String ? (true, e.GetString()!) : (false, "");

    static (bool, float) ReadFloat(JsonElement e)
    {
        // A number too large for a float would read as an infinity it never meant.
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out var f) && float.IsFinite(f) ? (true, f) : (false, 0f);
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
