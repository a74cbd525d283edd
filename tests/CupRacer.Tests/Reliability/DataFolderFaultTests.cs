using CupRacer.Core;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Race;

namespace CupRacer.Tests.Reliability;

/// <summary>
/// A data folder that cannot take a write leaves the game playable: values are kept in memory for
/// the run, a warning says so once, and a file that was there is left as it was.
/// </summary>
public sealed class DataFolderFaultTests : IDisposable
{
    public enum Fault
    {
        /// <summary>A file stands where the folder should be: nothing below it can be made, for root too.</summary>
        Unwritable,
        /// <summary>The folder is read-only (root ignores that: skipped for root).</summary>
        ReadOnly,
        /// <summary>
        /// The new file cannot be made beside the old one (a folder stands where it goes), for root
        /// too: every save fails as on a full disk, while the old file is there to be kept.
        /// </summary>
        NoRoomForTheNewFile,
    }

    readonly GameRun run = new();

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows()) RestoreWritable(run.DataDir);
        run.Dispose();
    }

    [SkippableTheory]
    [Trait("Category", "Long")]
    [InlineData(Fault.Unwritable)]
    [InlineData(Fault.ReadOnly)]
    [InlineData(Fault.NoRoomForTheNewFile)]
    public void A_level_is_won_and_paid_with_the_data_folder_refusing_writes(Fault fault)
    {
        var data = Prepare(fault, storedGold: 100);
        using var engine = run.Start(dataDir: data);
        using var capture = engine.Log.Capture();
        var player = new ScriptedPlayer(engine);
        int goldBefore = DataManager.Instance!.Gold;

        player.PlayUntil(GameStatus.SETTLE);
        Assert.True(player.Racer.isReachEnd, "the scripted player is expected to win level 1");
        player.PlayLevels(1);
        for (int i = 0; i < 120; i++) player.Step(); // the reward is paid and the next level built

        var manager = DataManager.Instance!;
        Assert.Equal(2, manager.LevelId);
        Assert.True(manager.Gold > goldBefore, $"no reward was paid: gold {manager.Gold}");
        Assert.Equal(2, engine.Settings!.GetInt("LEVELID")); // the store keeps the values in memory
        Assert.Single(capture.Messages(LogLevel.Warning), w => w.StartsWith("Settings could not be saved", StringComparison.Ordinal));
        Assert.Equal(0, engine.FaultCount);
        Assert.Empty(capture.Messages(LogLevel.Error));

        if (fault != Fault.Unwritable)
        {
            // What was stored before is still there, whole: the failed writes did not touch it.
            var reread = new SettingsStore(Path.Combine(data, SettingsStore.DefaultFileName), new Log());
            Assert.Equal((goldBefore, 1), (reread.GetInt("GOLD"), reread.GetInt("LEVELID", 1)));
        }
    }

    /// <summary>The data folder for the fault, with the gold stored in it beforehand where it can hold a file.</summary>
    string Prepare(Fault fault, int storedGold)
    {
        var data = run.DataDir;
        if (fault == Fault.Unwritable)
        {
            var blocker = Path.Combine(data, "blocked");
            File.WriteAllText(blocker, "");
            return Path.Combine(blocker, "data");
        }
        var store = new SettingsStore(Path.Combine(data, SettingsStore.DefaultFileName), new Log());
        store.SetInt("GOLD", storedGold);
        // The store writes its new contents to a file beside the old one and renames it over.
        if (fault == Fault.NoRoomForTheNewFile) Directory.CreateDirectory(store.FilePath + ".tmp");
        if (fault == Fault.ReadOnly)
        {
            if (OperatingSystem.IsWindows()) Skip.If(true, "folder permissions are not Unix modes here");
            else File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Skip.If(CanWriteInto(data), "this user writes into read-only folders (root)");
        }
        return data;
    }

    static bool CanWriteInto(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, ".probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void RestoreWritable(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var d in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
            File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
