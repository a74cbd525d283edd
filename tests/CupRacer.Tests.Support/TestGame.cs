using CupRacer.Core;

namespace CupRacer.Tests;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// The game's engine made as the program makes it, on a data folder of the test's own (removed with
/// it) or one given (left in place). What a test builds on it (a racer, the start scene and its
/// level, the HUD) is the test's.
/// </summary>
sealed class TestGame : IDisposable
{
    readonly bool ownsFolder;
    readonly int seed;

    /// <param name="seed">The seed of the engine (<see cref="GameOptions.Seed"/>), the same after each <see cref="Restart"/>.</param>
    /// <param name="dataDir">A data folder to reuse; null makes a fresh one.</param>
    /// <param name="beforeStart">Runs on each new engine before the start scene loads (to seed stored values, to record analytics).</param>
    /// <param name="startScene">Load the start scene, which brings up the services and the stored level.</param>
    public TestGame(int seed = 0, string? dataDir = null, Action<Engine>? beforeStart = null, bool startScene = false)
    {
        this.seed = seed;
        ownsFolder = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("cupracer-game-").FullName;
        Start(beforeStart, startScene);
    }

    public string DataDir { get; }

    public Engine Engine { get; private set; } = null!;

    /// <summary>Ends this engine and makes a new one on the same data folder, as a restart of the program would.</summary>
    public void Restart(Action<Engine>? beforeStart = null, bool startScene = true)
    {
        Engine.Dispose();
        Start(beforeStart, startScene);
    }

    void Start(Action<Engine>? beforeStart, bool startScene)
    {
        Engine = GameSetup.CreateEngine(new GameOptions { DataDir = DataDir, Seed = seed });
        beforeStart?.Invoke(Engine);
        if (startScene) GameSetup.LoadStartScene(Engine);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (!ownsFolder) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
