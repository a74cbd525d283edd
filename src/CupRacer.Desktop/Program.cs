using CupRacer.Race;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Desktop;
using CupRacer.Replays;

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
if (options.ReplayPath is { } replayPath)
{
    // Before the window opens, too; and a replay plays over a scratch folder, so it needs no lock on the player's.
    try { Replay.Read(replayPath); }
    catch (ReplayException e)
    {
        Console.Error.WriteLine("CupRacer: " + e.Message);
        return 2;
    }
    return options.Headless ? HeadlessProgram.Run(options, Console.Out, Console.Error) : WindowProgram.Run(options);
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

return options.Headless ? HeadlessProgram.Run(options, Console.Out, Console.Error) : WindowProgram.Run(options);
