using CupRacer.Engine;
using CupRacer.Engine.Resources;
using CupRacer.Race;

namespace CupRacer.Desktop.Reliability;

/// <summary>
/// Watches the faults the engine logs while the game runs. Most are survivable: the reaction at
/// fault is logged with its object and the game goes on. Two kinds are not: an essential asset that
/// cannot be read any more (edited or deleted while the game runs), since every level built after
/// it would be broken, and a level that cannot be built, which leaves nothing to play. Those are
/// <see cref="Fatal"/>, and the host should stop.
/// </summary>
public sealed class FatalFaults : IDisposable
{
    readonly Engine.Engine engine;

    FatalFaults(Engine.Engine engine)
    {
        this.engine = engine;
        engine.FaultReported += OnFault;
    }

    /// <summary>The fatal fault, once there is one.</summary>
    public FatalProblem? Fatal { get; private set; }

    /// <summary>Raised once, on the first fatal fault.</summary>
    public event Action<FatalProblem>? Raised;

    public static FatalFaults Watch(Engine.Engine engine) => new(engine);

    /// <summary>The essential asset a fault is about, or else the level it left unbuilt; null for a fault the game survives.</summary>
    public static FatalProblem? Classify(Exception fault)
    {
        for (var e = fault; e != null; e = e.InnerException)
            if (e is ResourceException { AssetPath: { } path } && EssentialAssets.IsEssential(path))
                return new EssentialAssetProblem(path, e.Message);
        for (var e = fault; e != null; e = e.InnerException)
            if (e is LevelBuildException build)
                return new LevelBuildProblem(build.Level, build.Map, build.InnerException?.Message ?? build.Message);
        return null;
    }

    void OnFault(Behaviour? owner, string reaction, Exception fault)
    {
        if (Fatal != null || Classify(fault) is not { } problem) return;
        Fatal = problem;
        Raised?.Invoke(problem);
    }

    public void Dispose() => engine.FaultReported -= OnFault;
}
