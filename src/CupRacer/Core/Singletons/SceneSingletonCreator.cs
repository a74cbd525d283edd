using CupRacer.Engine;

namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

public static class SceneSingletonCreator
{
    /// <summary>
    /// An active T already in the scene, or a new one on a new scene object named after the class.
    /// None when no engine runs or the running one is quitting.
    /// </summary>
    public static T? CreateSceneSingleton<T>() where T : Behaviour, ISingleton
    {
        var engine = Engine.Current;
        if (engine == null || engine.IsQuitting || engine.HasQuit) return null;

        var found = engine.FindObjectOfType<T>();
        if (found != null)
        {
            found.OnSingletonInit();
            return found;
        }

        var so = new SceneObject();
        var created = (T)so.AddComponent(typeof(T));
        so.HideFlags = HideFlags.DontSave;
        so.Name = typeof(T).Name;
        created.OnSingletonInit();
        return created;
    }
}
