using CupRacer.Core;
using CupRacer.Desktop.Reliability;
using CupRacer.Desktop.Window;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Settings;

namespace CupRacer.Desktop;

/// <summary>
/// The program in a window: the player's own game (<see cref="PlayerSession"/>), or the bot, a
/// player outside or a replay (<see cref="Players"/>) drawn for someone to watch. Either way every
/// level runs at the fixed frame time it runs with headless, so the window changes nothing of how
/// it plays.
/// </summary>
public static class WindowProgram
{
    public static int Run(CommandLine options)
    {
        bool watching = options.Autoplay || options.Control || options.ReplayPath != null;
        var dataFolder = DataFolder.Resolve(options.DataDir);
        // Standard output belongs to the bot's lines and the control protocol: those runs only warn, on stderr.
        FileLogSink? fileSink = null;
        var log = watching ? WarningsOnStderr() : GameSetup.CreateLog(dataFolder, console: true, out fileSink);
        using var _ = fileSink;
        var seed = RunSeed.Choose(options.Seed);
        if (!watching) log.Info($"CupRacer starting, {seed}, data folder '{dataFolder}'");

        var resources = GameSetup.CreateResources(options.AssetsDir, log);
        if (EssentialAssets.FindProblem(resources) is { } missing)
        {
            Console.Error.WriteLine("CupRacer: " + missing);
            return 1;
        }
        var settings = new SettingsStore(Path.Combine(dataFolder, SettingsStore.DefaultFileName), log);
        if (options.Quality is { } quality && options.ReplayPath == null) QualitySetting.Write(settings, quality);
        // A replay touches nothing of the player's, not even the remembered switch.
        bool vsync = options.ReplayPath != null ? options.VSync ?? settings.GetInt(WindowSettings.VSync, 1) != 0 : WindowSettings.ResolveVSync(settings, options.VSync);
        using var window = new GameWindow(new RaylibHostOptions
        {
            VSync = vsync,
            Placement = WindowSettings.LoadPlacement(settings),
            ScreenshotFolder = Path.Combine(dataFolder, "screenshots"),
            Icon = resources.Load<CupRacer.Engine.Rendering.Texture2D>("Textures/AppIcon"),
        }, log, playerInput: !watching, options.Frames, options.ScreenshotPath);

        int exit = 0;
        try
        {
            if (watching) exit = Players.Run(options, Console.Out, Console.Error, Console.In, window);
            else PlayerSession.Run(options, seed, window, log, settings);
        }
        catch (PlayStoppedException)
        {
            // The window closed, the game quit or the frames ran out: the run ends here.
        }
        catch (InvalidOperationException e)
        {
            // The window could not be opened, or the start scene cannot be loaded.
            Console.Error.WriteLine("CupRacer: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && options.ScreenshotPath != null)
        {
            // Checked at the start, but the disk can still fill up or the folder go away meanwhile.
            RememberPlacement(options, dataFolder, window);
            Console.Error.WriteLine($"CupRacer: the screenshot could not be saved to '{options.ScreenshotPath}': {e.Message}");
            return 1;
        }
        RememberPlacement(options, dataFolder, window);
        if (window.Fatal is { } fatal)
        {
            Console.Error.WriteLine("CupRacer: " + fatal);
            return 1;
        }
        if (options.ScreenshotPath != null && File.Exists(options.ScreenshotPath)) log.Info($"Saved the window to '{Path.GetFullPath(options.ScreenshotPath)}'");
        return exit;
    }

    /// <summary>Where the window was, for the next run; read afresh, for the levels have stored their own values meanwhile.</summary>
    static void RememberPlacement(CommandLine options, string dataFolder, GameWindow window)
    {
        if (!window.Host.IsOpen || options.ReplayPath != null) return;
        var store = new SettingsStore(Path.Combine(dataFolder, SettingsStore.DefaultFileName), new Log());
        WindowSettings.SavePlacement(store, window.Host.FinalPlacement);
    }

    static Log WarningsOnStderr()
    {
        var log = new Log();
        log.AddSink(new StderrWarnings());
        return log;
    }

    sealed class StderrWarnings : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine($"[{(entry.Level == LogLevel.Warning ? "warning" : "error")}] {entry.Message}");
        }
    }
}
