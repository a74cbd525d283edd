using System.Globalization;
using System.Text.RegularExpressions;
using CupRacer.Desktop.Window;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Settings;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Desktop;

/// <summary>The real program in a window: it remembers where its window was and whether to wait for vsync.</summary>
public sealed partial class DesktopWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-desk-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    SettingsStore Settings() => new(Path.Combine(dir, "data", SettingsStore.DefaultFileName), new Log());

    [SkippableFact]
    [Trait("Category", "Long")]
    public async Task The_window_opens_as_it_was_left_and_vsync_stays_as_switched()
    {
        var (first, _) = await WindowSmokeTests.ShootAsync(dir, 5);
        Assert.True(first.ExitCode == 0, first.ToString());
        var left = WindowSettings.LoadPlacement(Settings());
        Assert.NotNull(left);
        Assert.Equal((540, 960, false), (left.Value.Width, left.Value.Height, left.Value.Fullscreen));
        Assert.Contains("vsync on", first.Output);

        // As if the player had made it landscape and moved it, and asked for no vsync. On a screen
        // too small for that window it is fitted to the screen, so the expectation comes from the
        // monitors the program found.
        var landscape = new WindowPlacement(40, 30, 960, 540);
        WindowSettings.SavePlacement(Settings(), landscape);
        var (second, picture) = await WindowSmokeTests.ShootAsync(dir, 5, "--vsync", "off");

        Assert.True(second.ExitCode == 0, second.ToString());
        var monitors = MonitorsIn(second.Output);
        Assert.NotEmpty(monitors);
        var expected = landscape.FitTo(monitors);
        Assert.NotNull(picture);
        Assert.Equal((expected.Width, expected.Height), (picture.Width, picture.Height));
        Assert.Contains("vsync off", second.Output);
        var after = Settings();
        Assert.Equal(expected, WindowSettings.LoadPlacement(after));
        Assert.Equal(0, after.GetInt(WindowSettings.VSync));
    }

    /// <summary>The monitors of the program's "Monitors: 1280x1024 at 0,0; ..." log line.</summary>
    static List<MonitorArea> MonitorsIn(string output)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.Contains("Monitors: ", StringComparison.Ordinal)) ?? "";
        return MonitorPattern().Matches(line)
            .Select(m => new MonitorArea(Int(m, "x"), Int(m, "y"), Int(m, "w"), Int(m, "h")))
            .ToList();
    }

    static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"(?<w>\d+)x(?<h>\d+) at (?<x>-?\d+),(?<y>-?\d+)")]
    private static partial Regex MonitorPattern();
}
