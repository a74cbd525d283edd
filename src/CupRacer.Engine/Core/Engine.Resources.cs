using CupRacer.Engine.Resources;
using CupRacer.Engine.Settings;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    /// <summary>Templates, materials, textures and sheets under the assets folder; none until the host attaches one.</summary>
    public ResourceStore? Resources { get; set; }

    /// <summary>The player's stored values; none until the host attaches one.</summary>
    public SettingsStore? Settings { get; set; }
}
