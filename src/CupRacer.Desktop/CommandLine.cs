using System.Globalization;
using CupRacer.Core;
using CupRacer.Engine.Rendering;

namespace CupRacer.Desktop;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed record CommandLine
{
    public const int DefaultScreenshotFrames = 60;

    public string? DataDir { get; init; }
    /// <summary>An assets folder instead of the one next to the program (for content work and tests).</summary>
    public string? AssetsDir { get; init; }
    /// <summary>Seed of the shared random generator; null takes one from the clock (see <see cref="RunSeed"/>).</summary>
    public int? Seed { get; init; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Run without a window: the engine loop at full speed with the headless renderer.</summary>
    public bool Headless { get; init; }
    /// <summary>Let the level bot play (headless only).</summary>
    public bool Autoplay { get; init; }
    /// <summary>An outside player plays over standard input and output, in lockstep (headless only).</summary>
    public bool Control { get; init; }
    /// <summary>Levels the bot or the outside player plays, in their stored order.</summary>
    public int Levels { get; init; } = 1;
    /// <summary>Vertical sync asked for on the command line; null keeps the remembered setting.</summary>
    public bool? VSync { get; init; }
    /// <summary>Race against the two computer racers (stored, like the settings switch); null keeps the stored choice.</summary>
    public bool? Rivals { get; init; }
    /// <summary>Graphics quality asked for on the command line (stored, like the settings window's choice); null keeps the stored one.</summary>
    public GraphicsQualityLevel? Quality { get; init; }
    /// <summary>A replay file to play back, in the window or headless.</summary>
    public string? ReplayPath { get; init; }

    public const string Usage = """
        Usage: CupRacer [options]

          --data-dir DIR     keep the player's data and the log in DIR
                             (default: the per-user data folder, e.g. ~/.local/share/CupRacer)
          --assets-dir DIR   read the game's assets from DIR instead of next to the program
          --seed N           seed of the random generator (a whole number; by default one
                             from the clock, written to the log so the run can be replayed)
          --frames N         run N frames, then exit
          --screenshot FILE  save the window as a PNG after the last frame, then exit
                             (after 60 frames unless --frames says otherwise)
          --headless         run without a window (needs --autoplay, --control, --replay or --frames)
          --autoplay         the level bot plays, printing one JSON line per level (in the
                             window it searches headless, then plays what it found there)
          --control stdio    a player outside plays over standard input and output, one JSON
                             line per physics step answered by tap or wait
          --replay FILE      play a saved replay again and print its result line; exits with 1
                             when it comes to another result than the one it recorded
          --levels N         levels the bot or the outside player plays (default 1)
          --vsync on|off     wait for the screen's refresh, or not (remembered; default on)
          --rivals on|off    race against two computer racers, or alone (remembered; default off)
          --quality low|medium|high|auto
                             graphics quality (remembered; default auto: low on a
                             software renderer, high on a graphics card)
          --help             show this help
        """;

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> naming the flag at fault.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        bool levelsGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            switch (flag)
            {
                case "--help" or "-h" or "-?":
                    result = result with { ShowHelp = true };
                    break;
                case "--data-dir":
                    result = result with { DataDir = PathValue(args, ref i, flag, "a folder") };
                    break;
                case "--assets-dir":
                    result = result with { AssetsDir = PathValue(args, ref i, flag, "a folder") };
                    break;
                case "--seed":
                    result = result with { Seed = Number(args, ref i, flag, allowNegative: true) };
                    break;
                case "--frames":
                    int frames = Number(args, ref i, flag, allowNegative: false);
                    if (frames == 0) throw new CommandLineException($"--frames needs a number of frames above 0, not '{args[i]}'");
                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    result = result with { ScreenshotPath = PathValue(args, ref i, flag, "a file name") };
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--autoplay":
                    result = result with { Autoplay = true };
                    break;
                case "--control":
                    if (Value(args, ref i, flag) != "stdio") throw new CommandLineException($"--control needs stdio, not '{args[i]}'");
                    result = result with { Control = true };
                    break;
                case "--levels":
                    int levels = Number(args, ref i, flag, allowNegative: false);
                    if (levels == 0) throw new CommandLineException($"--levels needs a number of levels above 0, not '{args[i]}'");
                    result = result with { Levels = levels };
                    levelsGiven = true;
                    break;
                case "--vsync":
                    result = result with { VSync = Switch(args, ref i, flag) };
                    break;
                case "--rivals":
                    result = result with { Rivals = Switch(args, ref i, flag) };
                    break;
                case "--quality":
                    result = result with { Quality = QualityLevel(args, ref i, flag) };
                    break;
                case "--replay":
                    result = result with { ReplayPath = PathValue(args, ref i, flag, "a replay file") };
                    break;
                default:
                    throw new CommandLineException($"Unknown option '{flag}'");
            }
        }
        if (!result.ShowHelp) CheckCombination(result, levelsGiven);
        if (result.ScreenshotPath != null && result.Frames == 0) result = result with { Frames = DefaultScreenshotFrames };
        return result;
    }

    static void CheckCombination(CommandLine c, bool levelsGiven)
    {
        if (c.Control && c.Autoplay) throw new CommandLineException("--control and --autoplay cannot go together: one player at a time");
        if (levelsGiven && !c.Autoplay && !c.Control) throw new CommandLineException("--levels needs --autoplay or --control");
        if (c.Headless && c.ScreenshotPath != null) throw new CommandLineException("--screenshot needs a window; it cannot go with --headless");
        // Without the bot or a frame count a headless run would never end.
        if (c.Headless && !c.Autoplay && !c.Control && c.ReplayPath == null && c.Frames == 0) throw new CommandLineException("--headless needs --autoplay, --control stdio, --replay FILE or --frames N");
        // A replay brings its own level, seed and switches.
        if (c.ReplayPath != null && (c.Autoplay || c.Control)) throw new CommandLineException("--replay cannot go with --autoplay or --control: the replay has its taps");
        if (c.ReplayPath != null && (c.Seed != null || c.Rivals != null)) throw new CommandLineException("--replay cannot go with --seed or --rivals: the replay has its own");
    }

    static string Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException($"{flag} needs a value");
        return args[++i];
    }

    /// <summary>
    /// A path that must name something: an empty one (a script's unset variable) would otherwise
    /// mean the working directory or, for the data folder, the player's real one.
    /// </summary>
    static string PathValue(IReadOnlyList<string> args, ref int i, string flag, string what)
    {
        var value = Value(args, ref i, flag);
        if (string.IsNullOrWhiteSpace(value)) throw new CommandLineException($"{flag} needs {what}, not an empty value");
        return value;
    }

    static bool Switch(IReadOnlyList<string> args, ref int i, string flag) => Value(args, ref i, flag) switch
    {
        "on" => true,
        "off" => false,
        var other => throw new CommandLineException($"{flag} needs on or off, not '{other}'"),
    };

    static GraphicsQualityLevel QualityLevel(IReadOnlyList<string> args, ref int i, string flag)
    {
        var text = Value(args, ref i, flag);
        return QualitySetting.TryParse(text, out var level) ? level
            : throw new CommandLineException($"{flag} needs low, medium, high or auto, not '{text}'");
    }

    static int Number(IReadOnlyList<string> args, ref int i, string flag, bool allowNegative)
    {
        if (i + 1 >= args.Count) throw new CommandLineException($"{flag} needs a value");
        var text = args[++i];
        var style = allowNegative ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (!int.TryParse(text, style, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{flag} needs a whole number{(allowNegative ? "" : " of 0 or more")}, not '{text}'");
        return n;
    }
}

public sealed class CommandLineException(string message) : Exception(message);
