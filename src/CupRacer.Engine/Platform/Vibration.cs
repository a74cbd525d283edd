using CupRacer.Engine.Rendering;

namespace CupRacer.Engine.Platform;

/// <summary>
/// A device that performs short vibrations. The game passes the intensity times ten, as the phone
/// helper it was made for expects; a mobile port plugs its bridge in here.
/// </summary>
public interface IVibrationDevice
{
    void Vibrate(long intensityTimesTen);
}

/// <summary>
/// The desktop has no vibration motor: a request shakes the picture briefly (the engine's
/// <see cref="CameraShake"/>, applied only when drawing) and is handed on to <see cref="Rumbled"/>
/// (a gamepad's motors, where the window backend has them). It also counts the requests, for tests
/// and tools.
/// </summary>
public sealed class DesktopVibration(Engine engine) : IVibrationDevice
{
    public int Count { get; private set; }

    public long LastIntensity { get; private set; } = -1;

    /// <summary>Each request as a strength from 0 to 1 and a length in seconds.</summary>
    public event Action<float, float>? Rumbled;

    public void Vibrate(long intensityTimesTen)
    {
        Count++;
        LastIntensity = intensityTimesTen;
        float strength = CameraShake.StrengthOf(intensityTimesTen);
        engine.CameraShake.Kick(strength, engine.Time.Time);
        Rumbled?.Invoke(strength, CameraShake.Duration);
    }
}
