/*
 * Checks that SettingsStore persists typed values and does not lose a player's file when reading
 * or writing goes wrong. Each test works in its own temporary folder and prepares files through a
 * store or by writing raw bytes. Open then builds a new store on the path, so reading through a
 * second store shows what reached the disk, while the first shows what is in memory. The shared
 * log is captured around the risky step to count warnings. Broken files are looked up with
 * KeptAside, and the previous state is read by opening the .bak file as a store of its own.
 */
using System.Text;
using System.Text.Json;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;

namespace CupRacer.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so the random name gives each case its own
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cupracer-settings-" + Guid.NewGuid().ToString("N"));
    readonly Log log = new();

    public SettingsStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A test that stops midway can leave a folder without write permission, and its content
        // could then not be deleted. The rights are therefore given back before the recursive
        // delete.
        if (!OperatingSystem.IsWindows() && Directory.Exists(dir))
            foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(dir, recursive: true);
    }

    string FilePath => Path.Combine(dir, SettingsStore.DefaultFileName);

    SettingsStore Open(string? path = null) => new(path ?? FilePath, log);

    [Fact]
    public void A_fresh_store_gives_defaults_and_keeps_one_type_per_key()
    {
        var s = Open();
        // The argument-free reads fall back to 0, 0f and an empty string; a given default wins
        // over those.
        Assert.Equal((0, 1, 0f, 2.5f, "", "x"), (s.GetInt("GOLD"), s.GetInt("LEVELID", 1), s.GetFloat("OPEN_MUSIC"), s.GetFloat("F", 2.5f), s.GetString("S"), s.GetString("S", "x")));
        Assert.False(s.HasKey("GOLD"));
        Assert.False(File.Exists(FilePath)); // nothing to write yet

        s.SetInt("GOLD", 45);
        // The key exists, but as an int, so reads of another type get their default instead of a
        // converted 45.
        Assert.Equal(0f, s.GetFloat("GOLD"));
        Assert.Equal("none", s.GetString("GOLD", "none"));
        Assert.Equal(0, s.GetInt("gold")); // keys are case-sensitive

        // Setting another type takes the key over: the int 45 is gone and GetInt falls back to 7.
        s.SetFloat("GOLD", 1.5f);
        Assert.Equal((7, 1.5f), (s.GetInt("GOLD", 7), s.GetFloat("GOLD")));
    }

    [Fact]
    public void Values_persist_in_the_documented_shape_for_a_new_store()
    {
        var s = Open();
        s.SetInt("GOLD", 45);
        s.SetInt("LEVELID", 5);
        s.SetFloat("OPEN_MUSIC", 0.1f);
        // JSON has no number literal for NaN, so this value checks that the store has some way to
        // carry it through the file.
        s.SetFloat("WEIRD", float.NaN);
        s.SetString("NAME", "cüp \"racer\"");
        s.SetInt("GONE", 1);
        s.DeleteKey("GONE");

        // No Save was called: each setter outside a batch has already written the file.
        var again = Open();
        Assert.Equal((45, 5, 0.1f, "cüp \"racer\""), (again.GetInt("GOLD"), again.GetInt("LEVELID"), again.GetFloat("OPEN_MUSIC"), again.GetString("NAME")));
        Assert.True(float.IsNaN(again.GetFloat("WEIRD")));
        Assert.False(again.HasKey("GONE"));

        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(45, doc.RootElement.GetProperty("ints").GetProperty("GOLD").GetInt32());
        Assert.Equal(0.1f, doc.RootElement.GetProperty("floats").GetProperty("OPEN_MUSIC").GetSingle());
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("strings").ValueKind);
        // A finished write must not leave its temporary file behind.
        Assert.False(File.Exists(FilePath + ".tmp"));

        again.DeleteAll();
        Assert.False(Open().HasKey("GOLD"));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_backup_and_unchanged_values_write_nothing()
    {
        var s = Open();
        s.SetInt("GOLD", 10);
        s.SetInt("GOLD", 20);
        // The second write moved the first file's content, GOLD 10, into the backup.
        Assert.Equal(10, Open(FilePath + ".bak").GetInt("GOLD"));

        // With the file gone, a write would bring it back: setting equal values and saving must not.
        File.Delete(FilePath);
        s.SetInt("GOLD", 20);
        s.DeleteKey("ABSENT");
        s.Save();
        Assert.False(File.Exists(FilePath));

        // A real change still writes, which shows the calls above were silent because nothing had
        // changed and not because writing had stopped.
        s.SetInt("GOLD", 21);
        Assert.Equal(21, Open().GetInt("GOLD"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"GOLD\":99,\"LEVELID\"")]
    [InlineData("\u0001\u0002 not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void A_file_of_nothing_usable_is_kept_aside_and_the_backup_is_used(string contents)
    {
        var s = Open();
        s.SetInt("GOLD", 45);
        s.SetInt("GOLD", 50); // the backup now holds 45
        File.WriteAllText(FilePath, contents);
        // The bytes are read back so that the copy can be compared exactly, whatever the text
        // encoding did to the contents.
        var broken = File.ReadAllBytes(FilePath);
        using var capture = log.Capture();

        var recovered = Open();

        Assert.Equal(45, recovered.GetInt("GOLD"));
        // The fallback to the backup must be reported once, naming the file. Capture began after
        // the setup, so earlier messages cannot add to the count.
        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Contains(FilePath, warning);
        Assert.NotNull(recovered.Notice);
        Assert.Equal(broken, File.ReadAllBytes(Assert.Single(KeptAside())));

        // The next write replaces the broken file and leaves the good backup alone.
        recovered.SetInt("LEVELID", 2);
        Assert.Equal((45, 2), (Open().GetInt("GOLD"), Open().GetInt("LEVELID")));
        // An ordinary write would turn the current file into the backup. Here that would replace
        // the good 45 with the broken bytes, so the rotation has to be left out for this write.
        Assert.Equal(45, Open(FilePath + ".bak").GetInt("GOLD"));
        Assert.Equal(broken, File.ReadAllBytes(Assert.Single(KeptAside())));
    }

    [Fact]
    public void A_broken_file_without_a_backup_starts_over_but_is_kept_aside_first()
    {
        File.WriteAllText(FilePath, "{\"ints\": {\"GOLD\": 900, \"LEVELID\": 7");
        var broken = File.ReadAllBytes(FilePath);

        var s = Open();
        Assert.False(s.HasKey("GOLD"));
        // Two writes, because the first replaces the main file and the second pushes that state
        // into the backup; after both, only the copy set aside can still hold the broken bytes.
        s.SetInt("GOLD", 1);
        s.SetInt("GOLD", 2);

        Assert.Equal(broken, File.ReadAllBytes(Assert.Single(KeptAside())));
        Assert.StartsWith(FilePath + ".corrupt-", KeptAside()[0]);
        Assert.Equal(2, Open().GetInt("GOLD"));
    }

    [Fact]
    public void A_broken_file_that_cannot_be_kept_aside_is_not_written_over()
    {
        File.WriteAllText(FilePath, "{\"ints\": {\"GOLD\": 900,");
        // The copy's name is built from the file's last write time in UTC. Fixing that time makes
        // the name predictable, so the folder created below can occupy it.
        File.SetLastWriteTimeUtc(FilePath, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        var broken = File.ReadAllBytes(FilePath);
        // Something already stands where the copy would go.
        Directory.CreateDirectory(FilePath + ".corrupt-20240506-070809");

        var s = Open();
        s.SetInt("GOLD", 5);

        // The value lives on in memory although the write was refused; LastWriteError is how the
        // caller learns of it.
        Assert.Equal(5, s.GetInt("GOLD"));
        Assert.NotNull(s.LastWriteError);
        Assert.NotNull(s.Notice);
        Assert.Equal(broken, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".bak"));
    }

    /// <summary>
    /// GetFiles returns files only, so a folder with a matching name is not counted as a kept copy.
    /// </summary>
    string[] KeptAside() => Directory.GetFiles(dir, SettingsStore.DefaultFileName + ".corrupt-*");

    // Each file holds GOLD 900, LEVELID 7 and OPEN_MUSIC 1 around the faults.
    [Theory]
    [InlineData("\"ints\": {\"GOLD\": 900, \"LEVELID\": 7, \"WINDOW_W\": 300.5}, \"floats\": {\"OPEN_MUSIC\": 1}", new[] { "\"WINDOW_W\"" })]
    [InlineData("\"ints\": {\"GOLD\": 900, \"LEVELID\": 7, \"A\": \"500\", \"B\": 2147483648, \"C\": -2147483649}, \"floats\": {\"OPEN_MUSIC\": 1}", new[] { "\"A\"", "\"B\"", "\"C\"" })]
    [InlineData("\"ints\": {\"GOLD\": 900, \"LEVELID\": 7}, \"floats\": {\"OPEN_MUSIC\": 1, \"VOLUME\": 1e39, \"PITCH\": true}, \"strings\": 5", new[] { "\"VOLUME\"", "\"PITCH\"", "\"strings\"" })]
    [InlineData("\"ints\": {\"GOLD\": 900, \"LEVELID\": 7}, \"floats\": {\"OPEN_MUSIC\": 1}, \"strings\": {\"NAME\": 3},", new[] { "\"NAME\"" })]
    public void One_bad_value_is_left_out_alone_and_named_and_the_file_is_kept_before_it_is_replaced(string body, string[] badKeys)
    {
        // The cases cover a fraction, a quoted number, one past either end of int, a float beyond
        // its range (1e39), a wrong type and a section that is no object. The last body ends in a
        // comma, so the reader must also accept a trailing comma before the closing brace. The
        // leading byte order mark must not count as a fault.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{" + body + "}")]);
        var original = File.ReadAllBytes(FilePath);
        using var capture = log.Capture();

        var s = Open();

        Assert.Equal((900, 7, 1f), (s.GetInt("GOLD"), s.GetInt("LEVELID"), s.GetFloat("OPEN_MUSIC")));
        // A rejected value acts as if the key were absent: 300.5 is not rounded, and the caller's
        // default comes back.
        Assert.Equal(-1, s.GetInt("WINDOW_W", -1));
        var warnings = capture.Messages(LogLevel.Warning).ToList();
        // The quotes are part of the search text, so a key as short as A cannot match a stray
        // letter elsewhere in a message.
        foreach (var key in badKeys) Assert.Single(warnings, w => w.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("\"GOLD\"", StringComparison.Ordinal) || w.Contains("\"LEVELID\"", StringComparison.Ordinal));
        Assert.NotNull(s.Notice);

        s.SetInt("GOLD", 950);
        s.SetInt("GOLD", 1000); // the original has left the backup too now
        Assert.Equal((1000, 7, 1f), (Open().GetInt("GOLD"), Open().GetInt("LEVELID"), Open().GetFloat("OPEN_MUSIC")));
        // The copy holds the original bytes, mark and faulty values included, so what was left out
        // can still be recovered by hand.
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(KeptAside())));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_reads_whole_and_quietly()
    {
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\"ints\": {\"GOLD\": 900, \"LEVELID\": 7}}")]);
        using var capture = log.Capture();

        var s = Open();

        Assert.Equal((900, 7), (s.GetInt("GOLD"), s.GetInt("LEVELID")));
        // A byte order mark alone is no damage: no log entry, no notice and no copy.
        Assert.Empty(capture.Entries);
        Assert.Null(s.Notice);
        Assert.Empty(KeptAside());
    }

    /// <summary>
    /// The ways a file can exist and yet refuse to be read, used as theory data so that both go
    /// through the same test.
    /// </summary>
    public enum Refusal
    {
        /// <summary>Another program holds the file without sharing (a Windows sharing lock; flock on Linux and macOS): works for root too.</summary>
        Locked,
        /// <summary>No read permission (root ignores that: skipped for root and on Windows).</summary>
        NoPermission,
    }

    [SkippableTheory]
    [InlineData(Refusal.Locked)]
    [InlineData(Refusal.NoPermission)]
    public void A_file_that_refuses_to_be_read_is_never_written_over(Refusal refusal)
    {
        var s = Open();
        s.SetInt("GOLD", 500);
        s.SetInt("LEVELID", 5);
        s.SetInt("GOLD", 900);
        // Every setter writes once and backs up the state before it: (500), (500, 5), (900, 5),
        // (900, 7). The backup is one step behind and differs in LEVELID, which shows later which
        // file the values came from.
        s.SetInt("LEVELID", 7); // the file holds 900 and 7, the backup 900 and 5
        var file = File.ReadAllBytes(FilePath);
        var backup = File.ReadAllBytes(FilePath + ".bak");
        // DenyRead runs only in the NoPermission case, since && stops early; it changes the file's
        // mode, which the Locked case must not do.
        Skip.If(refusal == Refusal.NoPermission && !DenyRead(FilePath), "this user reads files without read permission (root), or permissions are not Unix modes here");
        SettingsStore refused;
        using (var capture = log.Capture())
        using (refusal == Refusal.Locked ? new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.None) : null)
        {
            // The store is opened while the file is blocked, and the writes below come from that
            // same store. Writing now would replace a file whose content the store has never seen.
            refused = Open();
            // The values come from the backup, in memory only.
            Assert.Equal((900, 5), (refused.GetInt("GOLD"), refused.GetInt("LEVELID")));
            Assert.Contains(capture.Messages(LogLevel.Warning), w => w.Contains(FilePath + "' cannot be read", StringComparison.Ordinal));
            Assert.NotNull(refused.Notice);

            refused.SetInt("GOLD", 985);
            refused.SetInt("LEVELID", 6);
            // An explicit Save must be refused as well, not just the writes made by the setters.
            refused.Save();
            Assert.Equal((985, 6), (refused.GetInt("GOLD"), refused.GetInt("LEVELID")));
            Assert.NotNull(refused.LastWriteError);
        }

        // Read permission has to return before the bytes can be compared; in the Locked case,
        // leaving the using block has already freed the file.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(file, File.ReadAllBytes(FilePath));
        Assert.Equal(backup, File.ReadAllBytes(FilePath + ".bak"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        // A new store sees 900 and 7, so neither the backup's 5 nor the refused 985 and 6 reached
        // the file.
        Assert.Equal((900, 7), (Open().GetInt("GOLD"), Open().GetInt("LEVELID")));
    }

    /// <summary>Takes the read permission off; false when this user reads the file anyway (root).</summary>
    static bool DenyRead(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        // Removing the mode bits proves nothing for root, so the read below is tried for real and
        // only an access error counts as denied.
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            File.ReadAllBytes(path);
            return false;
        }
        catch (UnauthorizedAccessException) { return true; }
    }

    [Fact]
    public void A_batch_reaches_the_disk_in_one_write()
    {
        var s = Open();
        s.SetInt("GOLD", 100);
        s.SetInt("LEVELID", 3);
        using (s.Batch())
        {
            s.SetInt("LEVELID", 4);
            s.SetInt("GOLD", 125);
            // Inside the batch a second store still reads the old pair from disk, while this one
            // already returns the new pair; disposing the batch does the write.
            Assert.Equal((100, 3), (Open().GetInt("GOLD"), Open().GetInt("LEVELID")));
            Assert.Equal((125, 4), (s.GetInt("GOLD"), s.GetInt("LEVELID")));
        }

        Assert.Equal((125, 4), (Open().GetInt("GOLD"), Open().GetInt("LEVELID")));
        // One save: the backup is the state before the batch, not a half-way one.
        Assert.Equal((100, 3), (Open(FilePath + ".bak").GetInt("GOLD"), Open(FilePath + ".bak").GetInt("LEVELID")));
    }

    [Fact]
    public void Missing_file_uses_the_backup_and_both_broken_gives_defaults()
    {
        var s = Open();
        s.SetInt("GOLD", 45);
        s.SetInt("GOLD", 50);
        File.Delete(FilePath); // as if killed between the two renames
        using (var capture = log.Capture())
        {
            // The backup is one write behind, so the value is 45 and not 50.
            Assert.Equal(45, Open().GetInt("GOLD"));
            Assert.Contains(capture.Messages(LogLevel.Warning), w => w.Contains("missing"));
        }

        File.WriteAllText(FilePath, "{");
        File.WriteAllText(FilePath + ".bak", "nonsense");
        using (var capture = log.Capture())
        {
            var fresh = Open();
            Assert.False(fresh.HasKey("GOLD"));
            var warnings = capture.Messages(LogLevel.Warning).ToList();
            // One warning for each unreadable file. The main path is a prefix of the backup's
            // path, so only the .bak ending tells the two apart.
            Assert.Equal(2, warnings.Count);
            Assert.Contains(warnings, w => w.Contains(FilePath + ".bak"));
        }
    }

    [Fact]
    public void A_blocked_folder_keeps_values_in_memory_with_one_warning()
    {
        // A file where the folder should be: no one, root included, can write below it.
        var blocker = Path.Combine(dir, "blocked");
        File.WriteAllText(blocker, "");
        AssertKeepsValuesWithOneWarning(Path.Combine(blocker, SettingsStore.DefaultFileName));
    }

    [FactWhenPermissionsHold]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_keeps_values_in_memory_with_one_warning_then_saves_once_writable()
    {
        var folder = Path.Combine(dir, "readonly");
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var store = AssertKeepsValuesWithOneWarning(Path.Combine(folder, SettingsStore.DefaultFileName));

        // Save without a new change must write here, because the earlier failures left values that
        // never reached the disk. Success also clears LastWriteError.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        store.Save();
        Assert.Null(store.LastWriteError);
        Assert.Equal(3, Open(store.FilePath).GetInt("GOLD"));
    }

    /// <summary>
    /// Makes four changes and a Save against a path that cannot be written, so five attempts may
    /// fail but only one warning is allowed. Returns the store so that a caller can make the path
    /// writable and save again.
    /// </summary>
    SettingsStore AssertKeepsValuesWithOneWarning(string path)
    {
        using var capture = log.Capture();
        var store = Open(path);
        store.SetInt("GOLD", 1);
        store.SetInt("GOLD", 2);
        store.SetFloat("OPEN_MUSIC", 1f);
        store.SetInt("GOLD", 3);
        store.Save();

        Assert.Equal((3, 1f), (store.GetInt("GOLD"), store.GetFloat("OPEN_MUSIC")));
        Assert.NotNull(store.LastWriteError);
        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.False(File.Exists(path));
        return store;
    }

    [Fact]
    public void The_data_folder_is_the_override_or_the_local_app_data_folder_and_exists()
    {
        // Neither level exists yet, so Resolve has to create the whole path and not only its last
        // folder.
        var custom = Path.Combine(dir, "custom", "deeper");
        Assert.Equal(Path.GetFullPath(custom), DataFolder.Resolve(custom));
        Assert.True(Directory.Exists(custom));

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // Where the system reports no such folder there is nothing to compare the default with, so
        // the check is left out.
        if (!string.IsNullOrEmpty(local))
            Assert.Equal(Path.Combine(local, "CupRacer"), DataFolder.Resolve(null));
    }
}

/// <summary>A fact skipped where folder permissions do not stop a write: Windows, or a user (root) who ignores them.</summary>
public sealed class FactWhenPermissionsHoldAttribute : FactAttribute
{
    /// <summary>
    /// The attribute is constructed for each test that carries it; the lazy value makes the probe
    /// touch the disk only once per run.
    /// </summary>
    static readonly Lazy<string?> s_reason = new(Probe);

    public FactWhenPermissionsHoldAttribute()
    {
        // xUnit skips a fact whose Skip is set; a null reason leaves it unset and the test runs.
        if (s_reason.Value is { } reason) Skip = reason;
    }

    /// <summary>
    /// Tries a real write into a folder without write permission, which answers for the current
    /// user without asking who that is. Returns null when the write is denied, otherwise the reason
    /// to skip.
    /// </summary>
    static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "folder permissions are not Unix modes here";
        var probe = Path.Combine(Path.GetTempPath(), "cupracer-perm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            File.SetUnixFileMode(probe, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                File.WriteAllText(Path.Combine(probe, "x"), "");
                return "this user writes into read-only folders (root)";
            }
            catch (UnauthorizedAccessException) { return null; }
        }
        finally
        {
            // Write permission comes back first, since a file inside could not be removed without
            // it; the finally block covers both return paths.
            File.SetUnixFileMode(probe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(probe, recursive: true);
        }
    }
}
