using CupRacer.Race;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Core;
using CupRacer.Desktop;
using CupRacer.Desktop.Reliability;
using CupRacer.Desktop.Window;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Resources;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine("CupRacer: " + e.Message);
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.SettingsWriter)
{
    // A test tool; it must never write its counter into the player's real settings.
    if (options.DataDir == null)
    {
        Console.Error.WriteLine("CupRacer: --settings-writer needs --data-dir");
        return 2;
    }
    return SettingsWriterLoop.Run(options.DataDir);
}

if (options.Rivals is bool rivals)
{
    // Stored like the player's other switches, so the window and the bot's copies of the save both see it.
    var store = new SettingsStore(Path.Combine(DataFolder.Resolve(options.DataDir), SettingsStore.DefaultFileName), new Log());
    store.SetInt(Game.RivalsKey, rivals ? 1 : 0);
}

if (options.Headless)
{
    try
    {
        return HeadlessProgram.Run(options, Console.Out);
    }
    catch (Exception e) when (e is InvalidOperationException or ResourceException)
    {
        Console.Error.WriteLine("CupRacer: " + e.Message);
        return 1;
    }
}

using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = options.DataDir, AssetsRoot = options.AssetsDir, Seed = options.Seed, ConsoleLog = true });
var dataFolder = DataFolderOf(engine);
engine.Log.Info($"CupRacer starting, seed {options.Seed}, data folder '{dataFolder}'");
if (EssentialAssets.FindProblem(engine.Resources!) is { } missing)
{
    Console.Error.WriteLine("CupRacer: " + missing);
    return 1;
}
try
{
    GameSetup.LoadStartScene(engine);
}
catch (Exception e) when (e is InvalidOperationException or ResourceException)
{
    Console.Error.WriteLine($"CupRacer: cannot load the start scene '{GameSetup.StartScenePath}': {e.Message}");
    return 1;
}

var settings = engine.Settings!;
QualitySetting.Apply(engine, settings, options.Quality);
using var host = new RaylibHost(new RaylibHostOptions
{
    VSync = WindowSettings.ResolveVSync(settings, options.VSync),
    Placement = WindowSettings.LoadPlacement(settings),
    ScreenshotFolder = Path.Combine(dataFolder, "screenshots"),
    Icon = engine.Resources!.Load<CupRacer.Engine.Rendering.Texture2D>("Textures/AppIcon"),
});
using var faults = FatalFaults.Watch(engine);
faults.Raised += _ => host.Stop();
try
{
    host.Open(engine);
    CanvasOverlay.AttachTo(host, engine);
    host.Run(engine, options.Frames, options.ScreenshotPath);
}
catch (InvalidOperationException e) when (!host.IsOpen)
{
    Console.Error.WriteLine("CupRacer: " + e.Message);
    return 1;
}
WindowSettings.SavePlacement(settings, host.FinalPlacement);
if (faults.Fatal is { } fatal)
{
    Console.Error.WriteLine("CupRacer: " + fatal);
    return 1;
}
if (options.ScreenshotPath != null) engine.Log.Info($"Saved the window to '{Path.GetFullPath(options.ScreenshotPath)}'");
return 0;

static string DataFolderOf(CupRacer.Engine.Engine engine) =>
    engine.Settings is { } settings ? Path.GetDirectoryName(settings.FilePath) ?? "" : "";
