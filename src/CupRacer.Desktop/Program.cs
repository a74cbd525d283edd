using CupRacer.Core;
using CupRacer.Desktop;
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
engine.Log.Info($"CupRacer starting, seed {options.Seed}, data folder '{DataFolderOf(engine)}'");
try
{
    GameSetup.LoadStartScene(engine);
}
catch (Exception e) when (e is InvalidOperationException or ResourceException)
{
    Console.Error.WriteLine($"CupRacer: cannot load the start scene '{GameSetup.StartScenePath}': {e.Message}");
    return 1;
}

using var host = new RaylibHost();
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
if (options.ScreenshotPath != null) engine.Log.Info($"Saved the window to '{Path.GetFullPath(options.ScreenshotPath)}'");
return 0;

static string DataFolderOf(CupRacer.Engine.Engine engine) =>
    engine.Settings is { } settings ? Path.GetDirectoryName(settings.FilePath) ?? "" : "";
