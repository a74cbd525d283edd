using System.Globalization;
using System.Text.RegularExpressions;
using CupRacer.Core;
using CupRacer.Desktop;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Desktop;

/// <summary>Launches without --seed differ (past level 8 each draws its own random map) and say the seed that replays them.</summary>
public sealed partial class LaunchSeedTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-seed-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Launches_without_a_seed_draw_their_own_maps_past_level_eight_and_the_printed_seed_replays_one()
    {
        // Eight launches at level 9 choose among seven maps: with one seed for all they draw one map
        // eight times; with seeds of their own all alike would happen about once in a million.
        const int Launches = 8;
        var seeds = new List<int>();
        var maps = new List<int>();
        for (int k = 0; k < Launches; k++)
        {
            var (output, map, log) = LaunchAtLevelNine("run" + k);
            var said = SeedLine().Match(output);
            Assert.True(said.Success, $"launch {k} did not say its seed: {output}");
            int seed = int.Parse(said.Groups["seed"].Value, CultureInfo.InvariantCulture);
            Assert.Contains($"seed {seed}", log);
            seeds.Add(seed);
            maps.Add(map);
        }
        Assert.Equal(Launches, seeds.Distinct().Count());
        Assert.True(maps.Distinct().Count() > 1, $"every launch drew map {maps[0]}");

        // The seed given back is the run again, and a given seed is used as it is, with nothing to say.
        var (replayOutput, replayMap, replayLog) = LaunchAtLevelNine("replay", "--seed", seeds[0].ToString(CultureInfo.InvariantCulture));
        Assert.Equal(maps[0], replayMap);
        Assert.Equal("", replayOutput);
        Assert.Contains($"seed {seeds[0]},", replayLog);
    }

    /// <summary>A headless launch of one frame over a data folder at level 9: what it printed, the map it drew, its log.</summary>
    (string Output, int Map, string Log) LaunchAtLevelNine(string name, params string[] extra)
    {
        var data = Path.Combine(dir, name);
        new SettingsStore(Path.Combine(data, SettingsStore.DefaultFileName), new Log()).SetInt("LEVELID", 9);
        var output = new StringWriter();
        var errors = new StringWriter();

        int exit = HeadlessProgram.Run(CommandLine.Parse(["--headless", "--frames", "1", "--data-dir", data, .. extra]), output, errors);

        Assert.True(exit == 0, $"exit {exit}: {errors}");
        int map = new SettingsStore(Path.Combine(data, SettingsStore.DefaultFileName), new Log()).GetInt("LASTLEVELID");
        Assert.InRange(map, 2, 8); // no map was played last, which reads as map 1
        return (output.ToString(), map, File.ReadAllText(Path.Combine(data, GameSetup.LogFileName)));
    }

    [GeneratedRegex(@"seed (?<seed>\d+) \(from the clock; --seed \k<seed> replays this run\)")]
    private static partial Regex SeedLine();
}
