using CupRacer.Engine.Audio;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Rendering;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    IVibrationDevice? vibration;

    /// <summary>Where the game's analytics events go; nowhere until the host sets a sink.</summary>
    public IAnalytics Analytics { get; set; } = new NullAnalytics();

    /// <summary>The vibration motor; on the desktop a <see cref="DesktopVibration"/>, which shakes the picture.</summary>
    public IVibrationDevice Vibration
    {
        get => vibration ??= new DesktopVibration(this);
        set => vibration = value;
    }

    /// <summary>The shake of the picture, applied by the renderer when it draws; the simulation never sees it.</summary>
    public CameraShake CameraShake { get; } = new();

    /// <summary>Sounds and music; without speakers (until a host sets its device) a recorder of what was heard.</summary>
    public IAudio Audio { get; set; } = new HeadlessAudio();

    /// <summary>How much drawing work the backend does (anti-aliasing, shadows, reflection, depth, particles); never the simulation.</summary>
    public GraphicsQuality Graphics { get; } = new();
}
