namespace CupRacer.Core;

/// <summary>
/// The game's publish/subscribe hub: listeners registered per event type are called at once, in
/// order of registration, with the emitter's argument array.
/// </summary>
/// <remarks>
/// Arguments by event (index: value):
/// <list type="bullet">
/// <item>SHOW_WINDOW: [0] window name (string).</item>
/// <item>REMOVE_WINDOW: [0] the pop-up's scene object.</item>
/// <item>REMOVE_ALL_WINDOW: none.</item>
/// <item>START_GAME: none.</item>
/// <item>GAME_OVER: [0] int, always 1.</item>
/// <item>PLAYER_RANKING: [0] a racer's Transform.</item>
/// <item>PLAYER_LVL_PROGRESS: [0] the player's racer's Transform.</item>
/// <item>HINT_NUMBER: [0] Vector3 world position of the hint; [1] int amount (1 for a collected cup, row × 5 for a ball in a cup).</item>
/// </list>
/// SETUP, CHANGE_GOLD, CHANGE_HUNGER, CHANGE_BODYFORCE and PLAYER_NAME carry nothing and are not used.
/// </remarks>
public sealed class EventManager : SceneSingleton<EventManager>
{
    /// <summary>A listener. Delegates over the same receiver and method are equal, so a freshly built one removes another.</summary>
    public delegate void CallBack(object[] args);

    Dictionary<CTEventType, List<CallBack>> dicHandler = new();

    protected override void Awake()
    {
        base.Awake();
        dicHandler = new Dictionary<CTEventType, List<CallBack>>();
    }

    protected override void OnDestroy()
    {
        ClearAll();
        base.OnDestroy();
    }

    /// <summary>Appends a listener; registering one twice makes it heard twice.</summary>
    public void On(CTEventType type, CallBack listher)
    {
        if (!dicHandler.TryGetValue(type, out var list))
        {
            list = new List<CallBack>();
            dicHandler.Add(type, list);
        }
        list.Add(listher);
    }

    /// <summary>Removes the first registration equal to <paramref name="listener"/>; the type keeps its (maybe empty) entry.</summary>
    public void Off(CTEventType type, CallBack listener)
    {
        if (dicHandler.TryGetValue(type, out var list)) list.Remove(listener);
    }

    /// <summary>Drops the type's entry with every listener.</summary>
    public void Off(CTEventType type) => dicHandler.Remove(type);

    public void ClearAll() => dicHandler.Clear();

    /// <summary>
    /// Calls the type's listeners with <paramref name="args"/>. The live list is walked by index
    /// without a copy (this runs every physics step): a listener added meanwhile is heard in this
    /// emission, and removing one at or before the current index skips the one that moves up.
    /// </summary>
    public void Emit(CTEventType type, params object[] args)
    {
        if (!dicHandler.TryGetValue(type, out var list))
        {
            Engine.Log.Info("Did not add " + type.ToString() + " in EventManager!");
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            list[i]?.Invoke(args);
        }
    }
}
