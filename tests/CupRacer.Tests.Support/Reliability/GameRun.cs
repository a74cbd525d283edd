using CupRacer.Core;
using CupRacer.Engine.Resources;

namespace CupRacer.Tests.Reliability;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// A headless game in throw-away folders: the player's data folder, and on request a copy of the
/// real assets to break. Removed on dispose.
/// </summary>
sealed class GameRun : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("cupracer-reliability-").FullName;

    public GameRun() => Directory.CreateDirectory(DataDir);

    public string DataDir => Path.Combine(root, "data");

    /// <summary>The assets the engine reads: the real ones unless <see cref="CopyAssets"/> made a copy.</summary>
    public string? AssetsDir { get; private set; }

    /// <summary>Copies the real assets into the run's folder, to be changed before the engine starts.</summary>
    public string CopyAssets()
    {
        var source = ResourceStore.DefaultAssetsRoot;
        AssetsDir = Path.Combine(root, "assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(AssetsDir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return AssetsDir;
    }

    public string Asset(string relative) => Path.Combine(AssetsDir ?? throw new InvalidOperationException("Copy the assets first"), relative);

    /// <summary>An engine as the program makes it, with the start scene loaded.</summary>
    public Engine Start(int seed = 1, string? dataDir = null)
    {
        var engine = GameSetup.CreateEngine(new GameOptions { DataDir = dataDir ?? DataDir, AssetsRoot = AssetsDir, Seed = seed });
        GameSetup.LoadStartScene(engine);
        return engine;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
