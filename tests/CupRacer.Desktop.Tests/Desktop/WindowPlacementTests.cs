using CupRacer.Desktop.Window;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Desktop;

public sealed class WindowPlacementTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-placement-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A 1920 × 1080 primary monitor and a 1280 × 1024 one to its right.
    static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)] // fits: left alone
    [InlineData(2000, 30, 540, 960, 2000, 30, 540, 960)] // on the second monitor: stays there
    [InlineData(1500, 30, 540, 960, 1380, 30, 540, 960)] // mostly on the first, hanging over: pulled back onto it
    [InlineData(1800, 30, 540, 960, 1920, 30, 540, 960)] // mostly on the second: pushed onto it
    [InlineData(5000, 200, 540, 960, 690, 60, 540, 960)] // that monitor is gone: centred on the primary one
    [InlineData(-300, -600, 540, 960, 0, 0, 540, 960)] // up and left, overlapping the primary a little
    [InlineData(10, 10, 4000, 3000, 0, 0, 1920, 1080)] // larger than its monitor: shrunk to it
    [InlineData(2500, 100, 1600, 1200, 1920, 0, 1280, 1024)] // larger than the second monitor: shrunk to that one
    [InlineData(100, 100, 20, 30, 100, 100, 180, 320)] // a sliver: given back a usable size
    public void A_remembered_window_is_fitted_to_the_monitors_there_are_now(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h).FitTo(TwoMonitors);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh), fitted);
    }

    [Fact]
    public void Fullscreen_is_kept_and_no_monitor_changes_nothing()
    {
        Assert.True(new WindowPlacement(5000, 0, 540, 960, Fullscreen: true).FitTo(TwoMonitors).Fullscreen);
        var odd = new WindowPlacement(-5, -5, 10, 10);
        Assert.Equal(odd, odd.FitTo([]));
    }

    [Fact]
    public void The_placement_and_vsync_are_remembered_in_the_settings_store()
    {
        var path = Path.Combine(dir, SettingsStore.DefaultFileName);
        var first = new SettingsStore(path, new Log());
        Assert.Null(WindowSettings.LoadPlacement(first)); // a first run opens the default window
        Assert.True(WindowSettings.ResolveVSync(first, null));

        WindowSettings.SavePlacement(first, new WindowPlacement(-300, 40, 960, 540, Fullscreen: true));
        Assert.False(WindowSettings.ResolveVSync(first, false)); // the flag wins and is remembered

        var next = new SettingsStore(path, new Log());
        Assert.Equal(new WindowPlacement(-300, 40, 960, 540, true), WindowSettings.LoadPlacement(next));
        Assert.False(WindowSettings.ResolveVSync(next, null));
        Assert.True(WindowSettings.ResolveVSync(next, true));
        Assert.Equal(1, next.GetInt(WindowSettings.VSync));

        next.SetInt(WindowSettings.Width, 0); // a hand-edited file: a size of nothing is no placement
        Assert.Null(WindowSettings.LoadPlacement(next));
    }
}
