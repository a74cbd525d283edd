using System.Numerics;

namespace CupRacer.Engine.Input;

public enum PointerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One pointer (mouse button or touch point) as the backend saw it this frame. Screen pixels, origin top-left.</summary>
/// <param name="Id">The pointer, the same from its begin to its end; key taps use <see cref="InputSystem.FirstKeyTapPointerId"/> and down.</param>
/// <param name="ScreenPosition">Where the pointer is, in screen pixels from the top-left corner.</param>
/// <param name="Phase">What the pointer did this frame.</param>
/// <param name="ForMainButton">
/// A press with no place of its own (a key that stands in for a tap): it presses the screen's main
/// button when there is one within reach, and is a finger at <paramref name="ScreenPosition"/> otherwise.
/// </param>
public readonly record struct PointerSample(int Id, Vector2 ScreenPosition, PointerPhase Phase, bool ForMainButton = false);

/// <summary>
/// Something drawn over the scene that may take a pointer for itself (the UI canvas). A pointer it
/// claims when it begins stays its own until it ends and is not reported as a finger of the game.
/// </summary>
public interface IPointerClaimer
{
    /// <summary>Order among claimers; higher goes first.</summary>
    int ClaimOrder { get; }

    /// <summary>Called when a pointer begins; true takes it.</summary>
    bool ClaimPointer(in PointerSample sample);

    /// <summary>Called for every later sample of a pointer this claimer took (moves and the end).</summary>
    void UpdateClaimed(in PointerSample sample);
}

/// <summary>Receives the pointers nobody claimed (the game's touch handling).</summary>
public interface IPointerListener
{
    /// <summary>Called once per frame before this frame's samples are routed.</summary>
    void OnPointerFrameBegin() { }

    void OnPointer(in PointerSample sample);

    /// <summary>Called once per frame after this frame's samples were routed (also when there were none).</summary>
    void OnPointerFrameEnd() { }
}

/// <summary>
/// The engine's input state. A backend (window or test) queues what happened since the last frame;
/// in the input phase of the frame the samples go to the claimers first, then to the listeners.
/// Key states follow the usual down / held / up-this-frame model.
/// </summary>
public sealed class InputSystem : IInputSource
{
    readonly List<PointerSample> queued = new();
    readonly List<PointerSample> frame = new();
    readonly Dictionary<int, IPointerClaimer> owners = new();
    readonly List<IPointerClaimer> claimers = new();
    readonly List<IPointerListener> listeners = new();
    readonly HashSet<Key> held = new(), queuedDown = new(), queuedUp = new(), down = new(), up = new();
    Key[] tapKeys = [];

    /// <summary>The pointer id of the first tap key; each later one counts down from it (the mouse is -1).</summary>
    public const int FirstKeyTapPointerId = -2;

    /// <summary>Size of the screen (or window) in pixels; the backend keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>The pointer samples delivered in this frame's input phase.</summary>
    public IReadOnlyList<PointerSample> Pointers => frame;

    public void AddClaimer(IPointerClaimer claimer)
    {
        if (claimers.Contains(claimer)) return;
        claimers.Add(claimer);
        claimers.Sort(static (a, b) => b.ClaimOrder.CompareTo(a.ClaimOrder));
    }

    public void RemoveClaimer(IPointerClaimer claimer)
    {
        claimers.Remove(claimer);
        foreach (var kv in owners.Where(kv => kv.Value == claimer).ToList()) owners.Remove(kv.Key);
    }

    public void AddListener(IPointerListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IPointerListener listener) => listeners.Remove(listener);

    // ---- fed by a backend or a test ----

    public void QueuePointer(in PointerSample sample) => queued.Add(sample);

    public void QueueKey(Key key, bool isDown)
    {
        if (isDown) queuedDown.Add(key);
        else queuedUp.Add(key);
    }

    /// <summary>
    /// Keys that stand in for a tap, so the game can be played from the keyboard (Space and Enter on
    /// the desktop). A press goes to the screen's main button when there is one (a result screen's
    /// button); otherwise the key is a finger at the screen's centre, held while the key is. The
    /// pointer ids are <see cref="FirstKeyTapPointerId"/> and down, in this order.
    /// </summary>
    public void SetTapKeys(params Key[] keys) => tapKeys = (Key[])keys.Clone();

    /// <summary>A press and release of a pointer at one point, delivered in the next frame (for tests and tools).</summary>
    public void QueueTap(Vector2 screenPosition, int id = 0)
    {
        QueuePointer(new PointerSample(id, screenPosition, PointerPhase.Began));
        QueuePointer(new PointerSample(id, screenPosition, PointerPhase.Ended));
    }

    // ---- read by the game ----

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    void IInputSource.DispatchEvents(Engine engine)
    {
        down.Clear();
        up.Clear();
        foreach (var k in queuedDown)
            if (held.Add(k)) down.Add(k);
        foreach (var k in queuedUp)
            if (held.Remove(k)) up.Add(k);
        queuedDown.Clear();
        queuedUp.Clear();

        frame.Clear();
        AddKeyTaps();
        frame.AddRange(queued);
        queued.Clear();
        // Indexed walks: a listener may add or remove listeners from inside a callback.
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i].OnPointerFrameBegin(); }
            catch (Exception e) { engine.ReportFault(null, "pointer frame begin", e); }
        }
        foreach (var s in frame) Route(engine, s);
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i].OnPointerFrameEnd(); }
            catch (Exception e) { engine.ReportFault(null, "pointer frame end", e); }
        }
    }

    void AddKeyTaps()
    {
        var centre = ScreenSize * 0.5f;
        for (int i = 0; i < tapKeys.Length; i++)
        {
            int id = FirstKeyTapPointerId - i;
            if (down.Contains(tapKeys[i])) frame.Add(new PointerSample(id, centre, PointerPhase.Began, ForMainButton: true));
            if (up.Contains(tapKeys[i])) frame.Add(new PointerSample(id, centre, PointerPhase.Ended, ForMainButton: true));
        }
    }

    void Route(Engine engine, in PointerSample s)
    {
        if (s.Phase == PointerPhase.Began)
        {
            owners.Remove(s.Id);
            for (int i = 0; i < claimers.Count; i++)
            {
                var c = claimers[i];
                bool taken;
                try { taken = c.ClaimPointer(s); }
                catch (Exception e) { engine.ReportFault(null, "pointer claim", e); taken = false; }
                if (!taken) continue;
                owners[s.Id] = c;
                return;
            }
        }
        else if (owners.TryGetValue(s.Id, out var owner))
        {
            try { owner.UpdateClaimed(s); }
            catch (Exception e) { engine.ReportFault(null, "pointer update", e); }
            if (s.Phase is PointerPhase.Ended or PointerPhase.Canceled) owners.Remove(s.Id);
            return;
        }
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i].OnPointer(s); }
            catch (Exception e) { engine.ReportFault(null, "pointer", e); }
        }
    }
}

/// <summary>Keys the game and the desktop program use.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}
