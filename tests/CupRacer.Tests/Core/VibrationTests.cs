/*
 * Checks what reaches the vibration device when the game asks for a vibration. Requests go through
 * DataManager, which scales them, drops those that come too soon and obeys the on/off switch; a
 * recording device set on the engine keeps what gets through. xUnit builds the class anew for each
 * test case, so guard times and recorded calls do not carry over.
 */
using CupRacer.Core;
using CupRacer.Engine.Platform;

namespace CupRacer.Tests.Core;

public sealed class VibrationTests : IDisposable
{
    /// <summary>Keeps every value the game hands to the device.</summary>
    sealed class RecordingDevice : IVibrationDevice
    {
        public List<long> Calls { get; } = new();

        public void Vibrate(long intensityTimesTen) => Calls.Add(intensityTimesTen);
    }

    readonly GameFolders folders = new();
    readonly CupRacer.Engine.Engine engine;
    readonly RecordingDevice device = new();

    public VibrationTests()
    {
        engine = folders.CreateEngine();
        engine.Vibration = device;
    }

    public void Dispose()
    {
        // The engine goes first because it was created from the folders.
        engine.Dispose();
        folders.Dispose();
    }

    [Theory]
    [InlineData(0.01f, 1)] // the second falls inside the guard of the first
    [InlineData(0.1f, 2)]
    public void A_second_request_reaches_the_device_only_after_the_guard(float apart, int calls)
    {
        var data = DataManager.Instance!;
        data.SetVibrator(0.5f);
        engine.Step(apart);
        data.SetVibrator(0.5f);
        // Gives a held-back request time to arrive late, so a count of 1 means it was dropped and
        // not postponed.
        engine.Step(0.2f);

        Assert.Equal(calls, device.Calls.Count);
    }

    [Theory]
    [InlineData(0.5f, 5L)]
    [InlineData(0.05f, 0L)] // ten times the intensity, truncated
    public void The_device_gets_ten_times_the_intensity_truncated(float intensity, long passed)
    {
        DataManager.Instance!.SetVibrator(intensity);

        Assert.Equal([passed], device.Calls);
    }

    [Fact]
    public void With_vibration_switched_off_no_request_reaches_the_device()
    {
        var data = DataManager.Instance!;
        DataManager.openVibrate = false;
        data.SetVibrator(0.5f);
        engine.Step(0.2f);
        data.SetVibrator(0.5f);

        Assert.Empty(device.Calls);
        DataManager.openVibrate = true;
        // Comes in the same frame as the refused request and still passes, so a request made while
        // switched off does not start the guard.
        data.SetVibrator(0.5f);
        Assert.Single(device.Calls);
    }
}
