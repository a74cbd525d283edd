using System.Globalization;
using CupRacer.Bot;
using CupRacer.Engine.Settings;
using CupRacer.Race;

namespace CupRacer.RaceTrace;

/// <summary>One seeded race on a map with a fixed tap schedule, in a throw-away data folder.</summary>
public sealed record Race(int Map, int Seed, bool Rivals = false)
{
    public const float FrameStep = 1f / 60f;
    public const int FramesPerSecond = 60;

    /// <summary>A tap every <paramref name="period"/> seconds from <paramref name="first"/> on.</summary>
    public static TapSchedule Every(float first, float period, int count)
    {
        var frames = new int[count];
        for (int i = 0; i < count; i++) frames[i] = (int)MathF.Round((first + period * i) * FramesPerSecond);
        return TapSchedule.Of(frames);
    }

    /// <summary>"map:seed" or "map:seed:rivals".</summary>
    public static Race Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length is < 2 or > 3) throw new FormatException($"A race is map:seed[:rivals], not \"{text}\"");
        return new Race(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), parts.Length == 3 && parts[2] == "rivals");
    }

    /// <summary>
    /// Plays <paramref name="seconds"/> of game time (or until the result screen) and hands the engine to
    /// <paramref name="sample"/> after every <paramref name="every"/>th frame, with the number of frames run.
    /// </summary>
    public void Play(TapSchedule taps, float seconds, int every = FramesPerSecond, Action<int, CupRacer.Engine.Engine>? sample = null) => InDataFolder(dir =>
    {
        using var run = new LevelRun(new BotOptions { Seed = Seed, FrameStep = FrameStep }, dir, taps);
        int frames = (int)MathF.Round(seconds * FramesPerSecond);
        for (int frame = 1; frame <= frames; frame++)
        {
            run.Step();
            if (frame % every == 0) sample?.Invoke(frame, run.Engine);
            if (run.Game.gameStatus == GameStatus.SETTLE) break;
        }
    });

    /// <summary>The level bot's tap schedule for this race, searched under the same seed.</summary>
    public TapSchedule Search()
    {
        TapSchedule? found = null;
        InDataFolder(dir =>
        {
            var options = new BotOptions { Seed = Seed, FrameStep = FrameStep, DataDir = dir };
            found = new LevelBot(options).Search(options).Schedule;
        });
        return found!;
    }

    void InDataFolder(Action<string> play)
    {
        var dir = Directory.CreateTempSubdirectory("cupracer-trace-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, SettingsStore.DefaultFileName),
                $$"""{"ints": {"LEVELID": {{Map}}, "{{Game.RivalsKey}}": {{(Rivals ? 1 : 0)}} } }""");
            play(dir);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
