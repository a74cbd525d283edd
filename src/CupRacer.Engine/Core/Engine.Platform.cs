using CupRacer.Engine.Audio;
using CupRacer.Engine.Platform;

namespace CupRacer.Engine;

public sealed partial class Engine
{
    /// <summary>Where the game's analytics events go; nowhere until the host sets a sink.</summary>
    public IAnalytics Analytics { get; set; } = new NullAnalytics();

    /// <summary>The vibration motor; on the desktop a counter.</summary>
    public IVibrationDevice Vibration { get; set; } = new CountingVibrationDevice();

    /// <summary>Sounds and music; without speakers (until a host sets its device) a recorder of what was heard.</summary>
    public IAudio Audio { get; set; } = new HeadlessAudio();
}
