using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Settings;

namespace CupRacer.Desktop.Window;

/// <summary>What the desktop program remembers about its window, in the player's settings store beside the game's own values.</summary>
public static class WindowSettings
{
    public const string X = "WINDOW_X", Y = "WINDOW_Y", Width = "WINDOW_W", Height = "WINDOW_H";
    public const string Fullscreen = "WINDOW_FULLSCREEN";
    public const string VSync = "VSYNC";

    /// <summary>The window of the last run, or none when there was none (or its size makes no sense).</summary>
    public static WindowPlacement? LoadPlacement(SettingsStore store)
    {
        if (!store.HasKey(X) || !store.HasKey(Y)) return null;
        int w = store.GetInt(Width), h = store.GetInt(Height);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(store.GetInt(X), store.GetInt(Y), w, h, store.GetInt(Fullscreen) != 0);
    }

    public static void SavePlacement(SettingsStore store, WindowPlacement placement)
    {
        store.SetInt(X, placement.X);
        store.SetInt(Y, placement.Y);
        store.SetInt(Width, placement.Width);
        store.SetInt(Height, placement.Height);
        store.SetInt(Fullscreen, placement.Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// Vertical sync for this run: what the command line asked for, which is then remembered, or
    /// else what was remembered; on when neither says.
    /// </summary>
    public static bool ResolveVSync(SettingsStore store, bool? fromCommandLine)
    {
        if (fromCommandLine is { } asked) store.SetInt(VSync, asked ? 1 : 0);
        return store.GetInt(VSync, 1) != 0;
    }
}
