using CupRacer.Engine;
using CupRacer.Engine.Resources;

namespace CupRacer.Desktop.Reliability;

/// <summary>
/// Watches the faults the engine logs while the game runs. Most are survivable: the reaction at
/// fault is logged with its object and the game goes on. One kind is not: an essential asset that
/// cannot be read any more (edited or deleted while the game runs), since every level built after
/// it would be broken. That one is <see cref="Fatal"/>, and the host should stop.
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
    public EssentialAssetProblem? Fatal { get; private set; }

    /// <summary>Raised once, on the first fatal fault.</summary>
    public event Action<EssentialAssetProblem>? Raised;

    public static FatalFaults Watch(Engine.Engine engine) => new(engine);

    /// <summary>The essential asset a fault is about, if it is about one.</summary>
    public static EssentialAssetProblem? Classify(Exception fault)
    {
        for (var e = fault; e != null; e = e.InnerException)
            if (e is ResourceException { AssetPath: { } path } && EssentialAssets.IsEssential(path))
                return new EssentialAssetProblem(path, e.Message);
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
