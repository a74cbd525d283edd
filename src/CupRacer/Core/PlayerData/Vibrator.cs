namespace CupRacer.Core;

/// <summary>Performs one vibration tick on the device the engine offers (on the desktop: a counter).</summary>
public static class Vibrator
{
    /// <summary>The device takes the intensity times ten, truncated (0.5 gives 5).</summary>
    public static void SetVibrator(float Intensity)
    {
        var engine = Engine.Engine.Current ?? throw new InvalidOperationException("No engine is running to vibrate");
        engine.Vibration.Vibrate((long)(Intensity * 10f));
    }
}
