/*
 * Checks how a graphics quality level is read from the command line, applied to an engine and kept
 * in a settings file for later runs. Parsing is tested alone through CommandLine.Parse;
 * QualitySetting is tested against stores on a file in a temporary folder, which is deleted after
 * each case. A level from the command line is applied and stored; without one the stored value
 * counts, and auto is used when there is none or it names no level.
 */
using CupRacer.Core;
using CupRacer.Desktop;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Window;

/// <summary>The --quality flag and the stored choice under "QUALITY": what the program puts in force at start.</summary>
public sealed class QualityFlagTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-quality-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each call builds a new store on the same file, so a value set through one reaches the next
    /// only by way of the disk.
    /// </summary>
    SettingsStore Store() => new(Path.Combine(dir, SettingsStore.DefaultFileName), new Log());

    [Theory]
    [InlineData("low", GraphicsQualityLevel.Low)]
    [InlineData("medium", GraphicsQualityLevel.Medium)]
    [InlineData("high", GraphicsQualityLevel.High)]
    [InlineData("auto", GraphicsQualityLevel.Auto)]
    [InlineData("HIGH", GraphicsQualityLevel.High)]
    public void The_flag_names_a_level(string value, GraphicsQualityLevel level)
    {
        Assert.Equal(level, CommandLine.Parse(["--quality", value]).Quality);
        Assert.Null(CommandLine.Parse([]).Quality);
    }

    [Theory]
    [InlineData(new[] { "--quality" }, "--quality needs a value")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality needs low, medium, high or auto, not 'ultra'")]
    [InlineData(new[] { "--quality", "--seed", "1" }, "--quality needs a value")]
    public void A_bad_quality_is_named(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_player_gets_auto_a_flag_is_stored_for_the_next_runs_and_no_flag_keeps_it()
    {
        // The three blocks depend on their order: nothing is stored before the first, the second
        // stores medium, and the third reads it back with a new engine, so the level can come only
        // from the file.
        using (var engine = new CupRacer.Engine.Engine())
        {
            Assert.Equal(GraphicsQualityLevel.Auto, QualitySetting.Apply(engine, Store(), fromCommandLine: null));
            Assert.Equal(GraphicsQualityLevel.Auto, engine.Graphics.Requested);
        }
        using (var engine = new CupRacer.Engine.Engine())
        {
            QualitySetting.Apply(engine, Store(), GraphicsQualityLevel.Medium);
            Assert.Equal((GraphicsQualityLevel.Medium, GraphicsQualityLevel.Medium), (engine.Graphics.Requested, engine.Graphics.Level));
        }
        // A later run without the flag, on a store read from the file again.
        using (var engine = new CupRacer.Engine.Engine())
        {
            Assert.Equal(GraphicsQualityLevel.Medium, QualitySetting.Apply(engine, Store(), fromCommandLine: null));
            Assert.Equal("medium", Store().GetString(QualitySetting.Key));
        }
    }

    [Theory]
    [InlineData("ultra")]
    [InlineData("")]
    [InlineData("  ")]
    public void A_stored_value_no_level_has_reads_as_auto(string stored)
    {
        var store = Store();
        // Written straight to the store, past the flag's parser, which would refuse ultra.
        store.SetString(QualitySetting.Key, stored);
        Assert.Equal(GraphicsQualityLevel.Auto, QualitySetting.Read(store));
    }

    [Fact]
    public void The_help_lists_the_flag()
    {
        Assert.Contains("--quality low|medium|high|auto", CommandLine.Usage, StringComparison.Ordinal);
    }
}
