using CupRacer.Race;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Core;
using CupRacer.Desktop;
using CupRacer.Desktop.Reliability;
using CupRacer.Desktop.Window;
using CupRacer.Engine.Raylib.Audio;
using CupRacer.Engine.Raylib.Host;
using CupRacer.Engine.Resources;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
    // Before the window opens: a screenshot that cannot be written would only fail after the last frame.
    if (!options.ShowHelp && options.ScreenshotPath != null) ScreenshotTarget.Check(options.ScreenshotPath);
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
// One program per data folder: two would save over each other's progress.
using var folderLock = DataFolderLock.Acquire(DataFolder.Resolve(options.DataDir));
if (folderLock.Refusal is { } inUse)
{
    Console.Error.WriteLine("CupRacer: " + inUse);
    return 1;
}
if (folderLock.Problem is { } unguarded) Console.Error.WriteLine($"[warning] {unguarded}; running without it");

if (options.Rivals is bool rivals)
{
    // Stored like the player's other switches, so the window and the bot's copies of the save both see it.
    var store = new SettingsStore(Path.Combine(DataFolder.Resolve(options.DataDir), SettingsStore.DefaultFileName), new Log());
    store.SetInt(Game.RivalsKey, rivals ? 1 : 0);
}

if (options.Headless) return HeadlessProgram.Run(options, Console.Out, Console.Error);

var seed = RunSeed.Choose(options.Seed);
using var engine = GameSetup.CreateEngine(new GameOptions { DataDir = options.DataDir, AssetsRoot = options.AssetsDir, Seed = seed.Value, ConsoleLog = true });
var dataFolder = DataFolderOf(engine);
engine.Log.Info($"CupRacer starting, {seed}, data folder '{dataFolder}'");
if (EssentialAssets.FindProblem(engine.Resources!) is { } missing)
{
    Console.Error.WriteLine("CupRacer: " + missing);
    return 1;
}
using var audio = new RaylibAudio(engine.Log);
engine.Audio = audio;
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
host.Extensions.Add(audio);
host.Pause.Changed += reason => audio.Paused = reason != PauseReason.None;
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
catch (Exception e) when (e is IOException or UnauthorizedAccessException && options.ScreenshotPath != null)
{
    // Checked at the start, but the disk can still fill up or the folder go away meanwhile.
    WindowSettings.SavePlacement(settings, host.FinalPlacement);
    Console.Error.WriteLine($"CupRacer: the screenshot could not be saved to '{options.ScreenshotPath}': {e.Message}");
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
