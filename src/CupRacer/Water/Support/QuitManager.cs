using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.UI;

namespace CupRacer.Water;

/// <summary>
/// The back key (Escape on the desktop): it closes the pop-up window on top first, and ends the game
/// only when none is open.
/// </summary>
public sealed class QuitManager : Behaviour
{
    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape) && !UIManager.CloseTopWindow()) Engine.Quit();
    }
}
