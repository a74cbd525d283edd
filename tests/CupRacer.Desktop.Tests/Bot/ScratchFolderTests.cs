using System.Diagnostics;
using CupRacer.Bot;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Bot;

/// <summary>The bot's temporary folders do not pile up when bots are killed, and a running bot's folder is never taken from it.</summary>
public sealed class ScratchFolderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-scratch-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Only_folders_whose_bot_is_gone_are_removed()
    {
        using var live = ScratchFolder.Create(dir);
        var now = Directory.GetLastWriteTimeUtc(live.Path);
        var ownerGone = Folder(ScratchFolder.Prefix + "killed", withOwnerFile: true);
        var beingMade = Folder(ScratchFolder.Prefix + "new", withOwnerFile: false);
        var oldUnowned = Folder(ScratchFolder.Prefix + "old", withOwnerFile: false);
        Directory.SetLastWriteTimeUtc(oldUnowned, now - ScratchFolder.UnownedGrace - TimeSpan.FromSeconds(5));
        var notOurs = Folder("someone-else", withOwnerFile: true);

        int removed = ScratchFolder.RemoveStale(dir, now);

        Assert.Equal(2, removed);
        Assert.False(Directory.Exists(ownerGone), "the folder of a bot that is gone was kept");
        Assert.False(Directory.Exists(oldUnowned), "an old folder without an owner was kept");
        Assert.True(Directory.Exists(live.Path), "a live bot's folder was removed");
        Assert.True(Directory.Exists(beingMade), "a folder made just now was removed");
        Assert.True(Directory.Exists(notOurs));
        live.Dispose();
        Assert.False(Directory.Exists(live.Path));
    }

    string Folder(string name, bool withOwnerFile)
    {
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.Combine(path, "a1"));
        if (withOwnerFile) File.WriteAllText(Path.Combine(path, ScratchFolder.OwnerFileName), "");
        return path;
    }

    [Fact]
    [Trait("Category", "Long")]
    public async Task The_folders_of_killed_bots_are_removed_when_the_next_bot_starts()
    {
        var temp = Path.Combine(dir, "tmp");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(temp);
        var leftovers = new HashSet<string>();
        int removed = 0;
        for (int start = 0; start < 4; start++)
        {
            using var bot = StartBot(temp, data);
            try
            {
                // A bot can win its level and be gone, folder and all, before the test looks: then it
                // cleared the killed bots' folders as it started, and the next start goes on.
                await WaitFor(() => BotFolders(temp).Except(leftovers).Any() || bot.HasExited, "the bot made no folder");
                // By the time it has a folder of its own it has cleared those of the bots killed before it.
                await WaitFor(() => !BotFolders(temp).Intersect(leftovers).Any(), "folders of killed bots are still there: " + string.Join(", ", BotFolders(temp).Intersect(leftovers)));
                removed += leftovers.Count;
                leftovers.Clear();
                await Task.Delay(300); // into the search, where it is most of its short run
            }
            finally
            {
                if (!bot.HasExited) bot.Kill(entireProcessTree: true);
                await bot.WaitForExitAsync();
            }
            leftovers.UnionWith(BotFolders(temp));
        }
        Assert.True(removed > 0, "no kill left a folder behind, so nothing showed it removed");
    }

    static string[] BotFolders(string temp) => Directory.GetDirectories(temp, ScratchFolder.Prefix + "*");

    static Process StartBot(string temp, string data)
    {
        var start = new ProcessStartInfo(DesktopProgram.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { DesktopProgram.DllPath, "--headless", "--autoplay", "--seed", "1", "--data-dir", data }) start.ArgumentList.Add(a);
        // The bot's temporary folders go under the test's own folder, away from every other bot's.
        start.Environment["TMPDIR"] = temp;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The bot did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    static async Task WaitFor(Func<bool> condition, string failure)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            await Task.Delay(20);
        }
    }
}
