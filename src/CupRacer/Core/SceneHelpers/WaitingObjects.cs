using CupRacer.Engine;

namespace CupRacer.Core;

/// <summary>Objects made with the level that wait under an inactive holder until the race uses them.</summary>
public static class WaitingObjects
{
    /// <summary>
    /// The last waiting object of <paramref name="pool"/>, moved out to the end of the scene's roots
    /// (where one made now would go), or one <paramref name="make"/> makes once the pool is used up.
    /// </summary>
    public static SceneObject TakeOrMake(List<SceneObject> pool, Func<SceneObject> make)
    {
        if (pool.Count == 0) return make();
        var taken = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        taken.Transform.SetParent(null, false);
        return taken;
    }
}
