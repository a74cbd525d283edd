using CupRacer.Desktop.Window;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Settings;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Desktop;

/// <summary>The real program in a window: it remembers where its window was and whether to wait for vsync.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-desk-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    SettingsStore Settings() => new(Path.Combine(dir, "data", SettingsStore.DefaultFileName), new Log());

    [SkippableFact]
    public async Task The_window_opens_as_it_was_left_and_vsync_stays_as_switched()
    {
        var (first, _) = await WindowSmokeTests.ShootAsync(dir, 5);
        Assert.True(first.ExitCode == 0, first.ToString());
        var left = WindowSettings.LoadPlacement(Settings());
        Assert.NotNull(left);
        Assert.Equal((540, 960, false), (left.Value.Width, left.Value.Height, left.Value.Fullscreen));
        Assert.Contains("vsync on", first.Output);

        // As if the player had made it landscape and moved it, and asked for no vsync.
        WindowSettings.SavePlacement(Settings(), new WindowPlacement(40, 30, 960, 540));
        var (second, picture) = await WindowSmokeTests.ShootAsync(dir, 5, "--vsync", "off");

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.NotNull(picture);
        Assert.Equal((960, 540), (picture.Width, picture.Height));
        Assert.Contains("vsync off", second.Output);
        var after = Settings();
        Assert.Equal(new WindowPlacement(40, 30, 960, 540), WindowSettings.LoadPlacement(after));
        Assert.Equal(0, after.GetInt(WindowSettings.VSync));
    }
}
