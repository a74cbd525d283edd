namespace CupRacer.Engine.Platform;

/// <summary>
/// A device that performs short vibrations. The game passes the intensity times ten, as the phone
/// helper it was made for expects; a mobile port plugs its bridge in here.
/// </summary>
public interface IVibrationDevice
{
    void Vibrate(long intensityTimesTen);
}

/// <summary>The desktop has no vibration motor: it only counts the requests (for tests and tools).</summary>
public sealed class CountingVibrationDevice : IVibrationDevice
{
    public int Count { get; private set; }

    public long LastIntensity { get; private set; } = -1;

    public void Vibrate(long intensityTimesTen)
    {
        Count++;
        LastIntensity = intensityTimesTen;
    }
}
