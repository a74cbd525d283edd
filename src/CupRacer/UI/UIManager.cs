using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.UI;

namespace CupRacer.UI;

/// <summary>
/// Opens and closes pop-up windows by name through the event bus. A window is a template under
/// "GUI/" whose root bears its name; it is copied onto the canvas above everything there.
/// </summary>
public sealed class UIManager : SceneSingleton<UIManager>
{
    public List<SceneObject> m_windows = new();
    public SceneObject? popupCanvas;

    protected override void Awake()
    {
        base.Awake();
        m_windows = new List<SceneObject>();
        var bus = EventManager.Instance!;
        bus.On(CTEventType.SHOW_WINDOW, onShowWindow);
        bus.On(CTEventType.REMOVE_WINDOW, onRemoveWindow);
        bus.On(CTEventType.REMOVE_ALL_WINDOW, onRemoveAllWindow);
        popupCanvas = Engine.Find("Canvas");
    }

    public void onShowWindow(object[] args)
    {
        var name = args[0]?.ToString() ?? "";
        var template = ResManager.Instance!.LoadAsset<SceneObject>("GUI/" + name, name);
        if (template == null || template.Name != name) return;
        var window = Engine.Instantiate(template);
        window.Name = name;
        // The bootstrap stands before the canvas in the start scene, so on creation the canvas may
        // not exist yet: then it is looked up once more when the first window opens.
        popupCanvas = popupCanvas.IsAlive() ? popupCanvas : Engine.Find("Canvas");
        var canvas = popupCanvas ?? throw new InvalidOperationException("The scene has no \"Canvas\" for pop-up windows");
        window.Transform.SetParent(canvas.Transform, true);
        window.Transform.LocalPosition = Vector3.Zero;
        window.Transform.LocalScale = Vector3.One;
        var rect = window.GetComponent<UIRect>()
            ?? throw new InvalidOperationException($"Window \"{name}\" has no UI rectangle");
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var popup = window.GetComponent<PopupBase>();
        if (popup != null && popup.isPopUpEffect) popup.PopUpEffect();
        m_windows.Add(window);
    }

    public void onRemoveWindow(object[] args)
    {
        var target = args.Length > 0 ? args[0] as SceneObject : null;
        for (int i = m_windows.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_windows[i], target)) continue;
            EngineObject.Destroy(m_windows[i]);
            m_windows.RemoveAt(i);
        }
    }

    /// <summary>
    /// Closes the window opened last, as its close control would: the back key's first use. False
    /// when no window is open; a manager that does not exist yet is not made for the question.
    /// </summary>
    public static bool CloseTopWindow()
    {
        var manager = mInstance;
        if (!manager.IsAlive() || manager.m_windows.Count == 0) return false;
        manager.onRemoveWindow([manager.m_windows[^1]]);
        return true;
    }

    public void onRemoveAllWindow(object[] args)
    {
        for (int i = m_windows.Count - 1; i >= 0; i--)
        {
            EngineObject.Destroy(m_windows[i]);
            m_windows.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (EventManager.Instance is not { } bus) return;
        bus.Off(CTEventType.SHOW_WINDOW, onShowWindow);
        bus.Off(CTEventType.REMOVE_WINDOW, onRemoveWindow);
        bus.Off(CTEventType.REMOVE_ALL_WINDOW, onRemoveAllWindow);
    }
}
