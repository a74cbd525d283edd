using CupRacer.Engine;
using CupRacer.Engine.Input;

namespace CupRacer.Water;

/// <summary>Ends the game when the back key (Escape on the desktop) goes down.</summary>
public sealed class QuitManager : Behaviour
{
    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape)) Engine.Quit();
    }
}
