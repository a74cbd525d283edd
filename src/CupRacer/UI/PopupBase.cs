using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Tweening;

namespace CupRacer.UI;

/// <summary>On a window's root: the opening pop and the close control's action.</summary>
public class PopupBase : Behaviour
{
    public bool isPopUpEffect = true;

    /// <summary>Pops the "BackGround" panel in from half size and shows the window.</summary>
    public void PopUpEffect()
    {
        var background = Transform.Find("BackGround")
            ?? throw new InvalidOperationException($"Window \"{SceneObject.Name}\" pops but has no \"BackGround\"");
        background.LocalScale = new Vector3(0.5f);
        background.TweenScale(Vector3.One, 0.2f).SetRecyclable();
        SceneObject.SetActive(true);
    }

    /// <summary>Asks the window manager to close this window.</summary>
    public void OnClose() => EventManager.Instance?.Emit(CTEventType.REMOVE_WINDOW, SceneObject);
}
