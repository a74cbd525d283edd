/*
 * Checks that DataFolderLock shares a folder within one process and shuts other processes out. The
 * tests acquire locks in this process and use the flock tool as the other process, either to probe
 * the lock file (IsLockedForOthers) or to hold it (HoldInAnotherProcess). Both helpers get the
 * tool's path from Flock, which skips the test where the tool is missing, so their callers must be
 * skippable facts.
 */
using System.Diagnostics;
using CupRacer.Engine.Settings;

namespace CupRacer.Engine.Tests.Settings;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-lock-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void One_process_takes_a_folder_as_often_as_it_likes_and_lets_go_with_the_last_holder()
    {
        var a = Path.Combine(dir, "a");
        using var first = DataFolderLock.Acquire(a);
        // The trailing separator spells the same folder differently; both spellings must count as
        // one lock.
        var second = DataFolderLock.Acquire(a + Path.DirectorySeparatorChar);
        using var other = DataFolderLock.Acquire(Path.Combine(dir, "b"));

        Assert.True(first.IsHeld && second.IsHeld && other.IsHeld);
        Assert.True(File.Exists(Path.Combine(a, DataFolderLock.FileName)));
        second.Dispose();
        // If a repeated Dispose were counted again, it would release the lock that first still
        // relies on.
        second.Dispose(); // twice is once
        Assert.True(IsLockedForOthers(a), "the first holder still holds it");
        first.Dispose();
        Assert.False(IsLockedForOthers(a));
    }

    [SkippableFact]
    public void A_folder_held_by_another_process_is_refused_and_one_that_cannot_take_a_file_is_not()
    {
        var a = Path.Combine(dir, "a");
        Directory.CreateDirectory(a);
        using (HoldInAnotherProcess(Path.Combine(a, DataFolderLock.FileName)))
        {
            using var refused = DataFolderLock.Acquire(a);
            Assert.False(refused.IsHeld);
            // Refusal is set when someone else holds the folder, Problem when the lock file cannot
            // be taken at all; the two cases here check that only one is filled.
            Assert.Contains(a, refused.Refusal);
            Assert.Null(refused.Problem);
        }
        using (var free = DataFolderLock.Acquire(a)) Assert.True(free.IsHeld);

        // A plain file stands where the parent folder would be, so no folder or lock file can be
        // created below it.
        var blocker = Path.Combine(dir, "blocked");
        File.WriteAllText(blocker, "");
        using var unguarded = DataFolderLock.Acquire(Path.Combine(blocker, "data"));
        Assert.False(unguarded.IsHeld);
        Assert.Null(unguarded.Refusal);
        Assert.NotNull(unguarded.Problem);
    }

    /// <summary>Whether another process would find the folder taken (flock(1) asks the same lock our FileStream takes).</summary>
    static bool IsLockedForOthers(string folder)
    {
        var flock = Flock();
        var start = new ProcessStartInfo(flock) { UseShellExecute = false };
        // With --nonblock, flock fails at once if the lock is taken; otherwise it runs "true" and
        // exits with 0.
        foreach (var a in new[] { "--nonblock", "--exclusive", Path.Combine(folder, DataFolderLock.FileName), "true" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode != 0;
    }

    sealed class Holder(Process process) : IDisposable
    {
        public void Dispose()
        {
            process.StandardInput.Close(); // ends the held "read"
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>A flock(1) holding the lock file until disposed.</summary>
    static Holder HoldInAnotherProcess(string lockFile)
    {
        var start = new ProcessStartInfo(Flock()) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--exclusive", lockFile, "sh", "-c", "echo held; read _" }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // The shell prints this only once flock has the lock, so waiting for the line keeps the
        // caller from racing ahead of it.
        Assert.Equal("held", p.StandardOutput.ReadLine());
        return new Holder(p);
    }

    static string Flock()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/flock"), "flock(1) is a Linux tool");
        return "/usr/bin/flock";
    }
}
