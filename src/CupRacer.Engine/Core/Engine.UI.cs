using CupRacer.Engine.UI;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    UISystem? ui;

    /// <summary>Canvases, 3D labels, the UI draw list and the UI's share of the pointers; made on first use.</summary>
    public UISystem UI => ui ??= new UISystem(this);
}
