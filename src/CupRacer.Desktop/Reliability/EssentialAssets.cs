using System.Globalization;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Desktop.Reliability;

/// <summary>
/// The assets the game cannot run without: the start scene, the eight maps, the racer, its balls,
/// the heads-up display and the racer's flash material. Checked before the window opens, so a
/// missing or broken one stops the program with its path instead of leaving a game that cannot be
/// played. Sprites and effects are not here: without one the game logs it and goes on.
/// </summary>
public static class EssentialAssets
{
    public static IReadOnlyList<string> Templates { get; } = BuildTemplates();

    public static IReadOnlyList<string> Materials { get; } = ["Materials/cupmat2"];

    static string[] BuildTemplates()
    {
        var list = new List<string> { GameSetup.StartScenePath };
        for (int n = 1; n <= Race.Game.MapCount; n++) list.Add("Maps/level" + n.ToString(CultureInfo.InvariantCulture));
        list.Add("Characters/Player");
        list.Add("Characters/pingpong");
        list.Add("GUI/main_ui");
        return list.ToArray();
    }

    /// <summary>The first essential asset that is missing or cannot be read, with why; none when all are there.</summary>
    public static EssentialAssetProblem? FindProblem(ResourceStore store)
    {
        foreach (var path in Templates)
            if (Check<SceneObject>(store, path) is { } problem) return problem;
        foreach (var path in Materials)
            if (Check<Material>(store, path) is { } problem) return problem;
        return null;
    }

    static EssentialAssetProblem? Check<T>(ResourceStore store, string path) where T : class
    {
        try
        {
            if (store.Load(path) is not { } asset) return new EssentialAssetProblem(path, $"it is not in the assets folder '{store.Root}'");
            return asset is T ? null : new EssentialAssetProblem(path, $"it is a {asset.GetType().Name}, not a {typeof(T).Name}");
        }
        catch (ResourceException e)
        {
            return new EssentialAssetProblem(path, e.Message);
        }
    }

    /// <summary>Whether <paramref name="assetPath"/> (with or without its file extension, any letter case) is an essential asset.</summary>
    public static bool IsEssential(string assetPath)
    {
        var stem = Path.ChangeExtension(assetPath.Replace('\\', '/'), null);
        foreach (var path in Templates)
            if (string.Equals(path, stem, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var path in Materials)
            if (string.Equals(path, stem, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>A fault the game cannot go on after.</summary>
public abstract record FatalProblem;

/// <summary>An essential asset that is missing or broken, and why.</summary>
public sealed record EssentialAssetProblem(string Path, string Reason) : FatalProblem
{
    public override string ToString() => $"cannot run without '{Path}': {Reason}";
}

/// <summary>A level that could not be assembled from assets that load (a map without its spawn point, say), and why.</summary>
public sealed record LevelBuildProblem(int Level, int Map, string Reason) : FatalProblem
{
    public override string ToString() => $"level {Level} (map 'Maps/level{Map}') cannot be built: {Reason}";
}
