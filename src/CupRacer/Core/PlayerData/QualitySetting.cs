using CupRacer.Engine.Rendering;
using CupRacer.Engine.Settings;

namespace CupRacer.Core;

/// <summary>
/// The graphics quality the player chose, kept in the settings store as "low", "medium", "high" or
/// "auto" under <see cref="Key"/>; Auto when nothing (or nothing readable) is stored.
/// </summary>
public static class QualitySetting
{
    public const string Key = "QUALITY";

    /// <summary>The order the settings window steps through.</summary>
    public static readonly GraphicsQualityLevel[] Cycle =
        [GraphicsQualityLevel.Auto, GraphicsQualityLevel.Low, GraphicsQualityLevel.Medium, GraphicsQualityLevel.High];

    public static GraphicsQualityLevel Read(SettingsStore store) =>
        TryParse(store.GetString(Key, ""), out var level) ? level : GraphicsQualityLevel.Auto;

    public static void Write(SettingsStore store, GraphicsQualityLevel level) => store.SetString(Key, Name(level));

    /// <summary>"low", "medium", "high" or "auto": the stored and command-line spelling.</summary>
    public static string Name(GraphicsQualityLevel level) => level switch
    {
        GraphicsQualityLevel.Low => "low",
        GraphicsQualityLevel.Medium => "medium",
        GraphicsQualityLevel.High => "high",
        _ => "auto",
    };

    public static bool TryParse(string? text, out GraphicsQualityLevel level)
    {
        foreach (var candidate in Cycle)
        {
            if (!string.Equals(Name(candidate), text?.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            level = candidate;
            return true;
        }
        level = GraphicsQualityLevel.Auto;
        return false;
    }

    /// <summary>The level after <paramref name="level"/> in <see cref="Cycle"/>, back to the first after the last.</summary>
    public static GraphicsQualityLevel Next(GraphicsQualityLevel level) =>
        Cycle[(Array.IndexOf(Cycle, level) + 1) % Cycle.Length];

    /// <summary>Reads the stored choice (after storing <paramref name="fromCommandLine"/> when given) and puts it in force.</summary>
    public static GraphicsQualityLevel Apply(Engine.Engine engine, SettingsStore store, GraphicsQualityLevel? fromCommandLine)
    {
        if (fromCommandLine is { } asked) Write(store, asked);
        var level = Read(store);
        engine.Graphics.Request(level);
        return level;
    }
}
