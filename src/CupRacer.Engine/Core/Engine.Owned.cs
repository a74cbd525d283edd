namespace CupRacer.Engine;

public sealed partial class Engine
{
    readonly List<IDisposable> owned = new();

    /// <summary>
    /// Gives the engine a resource that lives as long as it does (a log file, say); it is disposed,
    /// last given first, when the engine is disposed.
    /// </summary>
    public void Own(IDisposable resource) => owned.Add(resource);

    void DisposeOwned()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
    }
}
