using SoundGen.Sounds;

namespace SoundGen;

/// <summary>How a sound is stored: effects as plain WAV, music loops as QOA to keep them small.</summary>
public enum SoundFormat { Wav, Qoa }

/// <summary>One file of the game's sounds: its name under Sounds/ (the game's cue names) and how it is made.</summary>
public sealed record SoundEntry(string Name, SoundFormat Format, Func<double[]> Make)
{
    public string FileName => Name + (Format == SoundFormat.Wav ? ".wav" : ".qoa");
}

public static class Catalog
{
    /// <summary>The folder under the assets where the sounds live.</summary>
    public const string Folder = "Sounds";

    public static IReadOnlyList<SoundEntry> All { get; } =
    [
        new("kick", SoundFormat.Wav, Effects.Kick),
        new("land", SoundFormat.Wav, Effects.Land),
        new("cup", SoundFormat.Wav, Effects.Cup),
        new("barrier", SoundFormat.Wav, Effects.Barrier),
        new("splash", SoundFormat.Wav, Effects.Splash),
        new("death", SoundFormat.Wav, Effects.Death),
        new("finish", SoundFormat.Wav, Effects.FinishLine),
        new("shot", SoundFormat.Wav, Effects.Shot),
        new("ball_cup", SoundFormat.Wav, Effects.BallInCup),
        new("coin", SoundFormat.Wav, Effects.Coin),
        new("win", SoundFormat.Wav, Effects.Win),
        new("lose", SoundFormat.Wav, Effects.Lose),
        new("button", SoundFormat.Wav, Effects.Button),
        new("music_race", SoundFormat.Qoa, Music.Race),
        new("music_results", SoundFormat.Qoa, Music.Results),
    ];

    /// <summary>Writes every sound into <paramref name="assetsFolder"/>/Sounds and returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string assetsFolder)
    {
        var folder = Path.Combine(assetsFolder, Folder);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var entry in All)
        {
            var path = Path.Combine(folder, entry.FileName);
            var samples = entry.Make();
            if (entry.Format == SoundFormat.Wav) SoundFile.WriteWav(path, samples);
            else SoundFile.WriteQoa(path, samples);
            written.Add(path);
        }
        return written;
    }
}
