using System.Diagnostics;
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
        /// <summary>The disk is full (a small filesystem of our own, filled up: needs the right to mount).</summary>
        Full,
    }

    readonly GameRun run = new();
    string? mounted;

    public void Dispose()
    {
        if (mounted != null) Run("umount", mounted);
        if (!OperatingSystem.IsWindows()) RestoreWritable(run.DataDir);
        run.Dispose();
    }

    [SkippableTheory]
    [InlineData(Fault.Unwritable)]
    [InlineData(Fault.ReadOnly)]
    [InlineData(Fault.Full)]
    public void A_level_is_won_and_paid_with_the_data_folder_refusing_writes(Fault fault)
    {
        var data = Prepare(fault, storedGold: 100);
        using var engine = run.Start(dataDir: data);
        using var capture = engine.Log.Capture();
        if (fault == Fault.Full) FillDisk(data);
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
        if (fault == Fault.Full)
        {
            data = Path.Combine(data, "small");
            Directory.CreateDirectory(data);
            Skip.IfNot(OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", data), "a small filesystem cannot be mounted here");
            mounted = data;
        }
        new SettingsStore(Path.Combine(data, SettingsStore.DefaultFileName), new Log()).SetInt("GOLD", storedGold);
        if (fault == Fault.ReadOnly)
        {
            if (OperatingSystem.IsWindows()) Skip.If(true, "folder permissions are not Unix modes here");
            else File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Skip.If(CanWriteInto(data), "this user writes into read-only folders (root)");
        }
        return data;
    }

    static void FillDisk(string folder)
    {
        var chunk = new byte[4096];
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        try
        {
            while (true) filler.Write(chunk);
        }
        catch (IOException) { }
        try { filler.Flush(); }
        catch (IOException) { }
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

    static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
