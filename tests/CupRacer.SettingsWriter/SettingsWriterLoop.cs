using System.Globalization;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;

namespace CupRacer.SettingsWriter;

/// <summary>
/// Continues the counter in a data folder's settings, each round writing "COUNTER" and then a text
/// made from it, as two separate saves, and printing the counter once both are saved. A store that
/// survives a kill at any moment holds one of the states this passes through.
/// </summary>
public static class SettingsWriterLoop
{
    public const string CounterKey = "COUNTER", TextKey = "TEXT";

    /// <summary>A bound on the rounds, so a writer the test forgot to kill still ends.</summary>
    public const int MaxRounds = 200_000;

    /// <summary>The text that goes with <paramref name="round"/>: long enough that a write takes a while.</summary>
    public static string TextFor(int round)
    {
        var unit = round.ToString(CultureInfo.InvariantCulture) + ";";
        return string.Concat(Enumerable.Repeat(unit, 4096 / unit.Length));
    }

    public static int Main(string[] args)
    {
        // It must never write its counter into a player's real settings: the folder is always given.
        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine("Usage: CupRacer.SettingsWriter DATA_DIR");
            return 2;
        }
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var store = new SettingsStore(Path.Combine(Path.GetFullPath(args[0]), SettingsStore.DefaultFileName), log);
        var output = Console.Out;
        for (int round = store.GetInt(CounterKey) + 1, end = round + MaxRounds; round < end; round++)
        {
            store.SetInt(CounterKey, round);
            store.SetString(TextKey, TextFor(round));
            output.WriteLine(round.ToString(CultureInfo.InvariantCulture));
        }
        return 0;
    }
}
