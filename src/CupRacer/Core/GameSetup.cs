using CupRacer.Engine;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;
using CupRacer.Engine.Settings;

namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>How a host wants the game's engine made.</summary>
public sealed record GameOptions
{
    /// <summary>The player's data folder instead of the usual per-user one (the --data-dir flag).</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the shared random generator; the same seed replays the same run.</summary>
    public int Seed { get; init; }

    /// <summary>Also write the log to the console.</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>An assets folder instead of the one next to the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>
    /// A log of the host's to write to instead of opening "CupRacer.log" (and the console) anew: a
    /// host that plays each level in an engine of its own keeps one log for the whole run.
    /// </summary>
    public Log? Log { get; init; }
}

/// <summary>Makes the game's engine the same way for the desktop program, the tests and the bots.</summary>
public static class GameSetup
{
    public const string StartScenePath = "Scenes/Start";
    public const string LogFileName = "CupRacer.log";

    /// <summary>
    /// An engine with the seed, a log to "CupRacer.log" in the data folder (and the console when
    /// asked), the resource store and the settings store "settings.json" in the data folder.
    /// </summary>
    public static Engine CreateEngine(GameOptions options)
    {
        EagerCompile.Start();
        var dataDir = DataFolder.Resolve(options.DataDir);
        FileLogSink? fileSink = null;
        var log = options.Log ?? CreateLog(dataDir, options.ConsoleLog, out fileSink);
        var engine = new Engine(options.Seed, log);
        if (fileSink != null) engine.Own(fileSink);
        engine.Resources = CreateResources(options.AssetsRoot, log);
        engine.Settings = new SettingsStore(Path.Combine(dataDir, SettingsStore.DefaultFileName), log);
        engine.Analytics = new JsonLinesAnalytics(Path.Combine(dataDir, JsonLinesAnalytics.DefaultFileName), log, () => engine.Time.Time);
        return engine;
    }

    /// <summary>A log to "CupRacer.log" in <paramref name="dataDir"/> (and the console when asked); the file sink is the caller's to dispose.</summary>
    public static Log CreateLog(string dataDir, bool console, out FileLogSink fileSink)
    {
        var log = new Log();
        fileSink = new FileLogSink(Path.Combine(dataDir, LogFileName));
        log.AddSink(fileSink);
        if (console) log.AddSink(new ConsoleLogSink());
        if (fileSink.Failure != null) log.Warning($"Log file '{fileSink.Path}' cannot be written ({fileSink.Failure})");
        return log;
    }

    /// <summary>The resource store over <paramref name="assetsRoot"/> (null: the assets next to the program), with the meshes made in code.</summary>
    public static ResourceStore CreateResources(string? assetsRoot, Log log)
    {
        var store = new ResourceStore(assetsRoot ?? ResourceStore.DefaultAssetsRoot, log);
        BuiltinMeshes.RegisterIn(store);
        Content.GameMeshes.RegisterIn(store);
        return store;
    }

    /// <summary>Replaces the scene with the start scene, whose bootstrap then brings the game up.</summary>
    /// <exception cref="InvalidOperationException">The start scene is not in the resource store.</exception>
    public static void LoadStartScene(Engine engine)
    {
        var store = engine.Resources ?? throw new InvalidOperationException("The engine has no resource store to load the start scene from");
        var scene = store.Load<SceneObject>(StartScenePath)
            ?? throw new InvalidOperationException($"The start scene '{StartScenePath}' is not in the assets folder '{store.Root}'");
        engine.LoadScene(scene);
    }
}
