/*
 * Tests JsonLinesAnalytics against real files: one test reads back what it appended, the other
 * makes writing impossible. Game time comes from a delegate passed to the constructor, so a test
 * sets the clock itself.
 */
using System.Text.Json;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Tests.Resources;

namespace CupRacer.Engine.Tests.Platform;

/// <summary>The desktop's analytics file (a temporary folder of its own per test).</summary>
public sealed class AnalyticsFileTests
{
    [Fact]
    public void Each_event_is_one_json_object_per_line_appended_to_what_the_file_holds()
    {
        using var folder = new AssetFolder();
        var path = Path.Combine(folder.Parent, JsonLinesAnalytics.DefaultFileName);
        // The earlier line ends in a newline, so the first appended event starts on a line of its
        // own.
        File.WriteAllText(path, "{\"event\":\"earlier\"}\n");
        // The lambda captures this variable, not its value, so changing it between events changes
        // the recorded time. Both 1.5 and 42.25 are exact in binary, which allows comparison
        // without a tolerance.
        float time = 1.5f;
        var analytics = new JsonLinesAnalytics(path, new Log(), () => time);

        // Quotes and a non-ASCII letter would break the line or come back altered if they were not
        // escaped and encoded properly.
        analytics.GameStarted("3 \"quoted\" é");
        time = 42.25f;
        analytics.GameFinished(completed: true, score: 120, level: "3");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("earlier", JsonDocument.Parse(lines[0]).RootElement.GetProperty("event").GetString());
        var started = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("game_started", started.GetProperty("event").GetString());
        Assert.Equal("3 \"quoted\" é", started.GetProperty("level").GetString());
        Assert.Equal(1.5f, started.GetProperty("game_time").GetSingle());
        var finished = JsonDocument.Parse(lines[2]).RootElement;
        Assert.Equal(
            ("game_finished", true, 120, "3", 42.25f),
            (finished.GetProperty("event").GetString(), finished.GetProperty("completed").GetBoolean(), finished.GetProperty("score").GetInt32(),
                finished.GetProperty("level").GetString(), finished.GetProperty("game_time").GetSingle()));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        using var folder = new AssetFolder();
        var log = new Log();
        using var capture = log.Capture();
        // A folder in the file's place cannot be appended to.
        var path = Directory.CreateDirectory(Path.Combine(folder.Parent, "in-the-way")).FullName;
        var analytics = new JsonLinesAnalytics(path, log, () => 0f);

        // Both events fail to write, yet neither call may throw and the log must hold a single
        // warning, not one per event.
        analytics.GameStarted("1");
        analytics.GameFinished(false, 0, "1");

        Assert.Single(capture.Messages(LogLevel.Warning), w => w.Contains("Analytics events are not saved", StringComparison.Ordinal));
    }
}
