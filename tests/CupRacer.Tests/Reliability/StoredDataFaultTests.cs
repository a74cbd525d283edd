/*
 * Writes damaged settings into a run's data folder, starts the engine on them and checks that the
 * level, the HUD text and the gold come from whatever values still read, with no fault or error
 * logged.
 */
using System.Globalization;
using System.Text;
using CupRacer.Core;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Race;
using CupRacer.UI;

namespace CupRacer.Tests.Reliability;

/// <summary>What a damaged or hand-edited settings file does to a starting game: it plays on, from as much of the progress as reads.</summary>
public sealed class StoredDataFaultTests : IDisposable
{
    readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    string SettingsFile => Path.Combine(run.DataDir, SettingsStore.DefaultFileName);

    /// <summary>
    /// A level below 1 becomes 1 and negative gold becomes 0. A fraction, a quoted number or one
    /// past the int range costs only its own entry: the fourth case loses gold 300.5 yet keeps
    /// level 3.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"LEVELID\": 0}}", 1, 0)]
    [InlineData("{\"ints\": {\"LEVELID\": -5, \"GOLD\": 40}}", 1, 40)]
    [InlineData("{\"ints\": {\"LEVELID\": -2147483648, \"GOLD\": -2147483564}}", 1, 0)]
    [InlineData("\uFEFF{\"ints\": {\"LEVELID\": 3, \"GOLD\": 300.5}}", 3, 0)]
    [InlineData("{\"ints\": {\"LEVELID\": 6, \"GOLD\": \"500\", \"LASTLEVELID\": 2147483648}}", 6, 0)]
    public void The_game_starts_on_the_level_and_gold_that_read(string settings, int level, int gold)
    {
        File.WriteAllText(SettingsFile, settings, new UTF8Encoding(false));
        using var engine = run.Start();
        using var capture = engine.Log.Capture();
        // Ten steps make 0.2 s of game time before the level and HUD are read.
        for (int i = 0; i < 10; i++) engine.Step(0.02f);

        var game = Game.Instance!;
        Assert.NotNull(game.level);
        Assert.Equal("level" + level.ToString(CultureInfo.InvariantCulture), game.level.Name);
        var hud = game.main_ui!.GetComponent<MainUI>()!;
        Assert.Equal("LEVEL " + level.ToString(CultureInfo.InvariantCulture), hud.LevelText.SceneObject.GetComponent<CupRacer.Engine.UI.UIText>()!.Text);
        Assert.Equal(gold, DataManager.Instance!.Gold);
        Assert.Equal(0, engine.FaultCount);
        Assert.Empty(capture.Messages(LogLevel.Error));
    }
}
