using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Audio;

/// <summary>
/// What every audio output shares: reading the files through the resource store, telling the
/// formats apart by their first bytes, one warning for what cannot be played, and the rules of
/// muting and of the current track. A backend only starts and stops what it was handed.
/// </summary>
public abstract class AudioOutput : IAudio
{
    string[] soundPaths = [];
    string[] musicPaths = [];
    bool[] soundReady = [];
    bool[] musicReady = [];
    int music = -1;
    bool muted;

    public int Music => music;

    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            ApplyMuted(value);
        }
    }

    /// <summary>Whether a track plays and can be heard.</summary>
    public bool MusicAudible => music >= 0 && !muted;

    public int SoundCount => soundPaths.Length;

    public int TrackCount => musicPaths.Length;

    /// <summary>Whether cue <paramref name="cue"/> has a sound that plays.</summary>
    public bool HasSound(int cue) => cue >= 0 && cue < soundReady.Length && soundReady[cue];

    public bool HasTrack(int track) => track >= 0 && track < musicReady.Length && musicReady[track];

    public void Load(ResourceStore store, IReadOnlyList<string> sounds, IReadOnlyList<string> music)
    {
        if (soundPaths.SequenceEqual(sounds) && musicPaths.SequenceEqual(music)) return;
        Close();
        soundPaths = [.. sounds];
        musicPaths = [.. music];
        soundReady = new bool[soundPaths.Length];
        musicReady = new bool[musicPaths.Length];
        var problems = new List<string>();
        for (int i = 0; i < soundPaths.Length; i++)
            soundReady[i] = Read(store, soundPaths[i], problems) is var (format, bytes) && Accept(LoadSound(i, soundPaths[i], format, bytes), soundPaths[i], problems);
        for (int i = 0; i < musicPaths.Length; i++)
            musicReady[i] = Read(store, musicPaths[i], problems) is var (format, bytes) && Accept(LoadTrack(i, musicPaths[i], format, bytes), musicPaths[i], problems);
        // One line for them all: a test folder without sounds should not flood the log.
        if (problems.Count > 0) store.Log.Warning("Sounds that will not play: " + string.Join("; ", problems));
    }

    static (string Format, byte[] Bytes)? Read(ResourceStore store, string path, List<string> problems)
    {
        object? asset;
        try { asset = store.Load(path); }
        catch (ResourceException e)
        {
            problems.Add($"'{path}' cannot be read ({e.Message})");
            return null;
        }
        if (asset is not TextAsset file)
        {
            problems.Add(asset == null ? $"'{path}' is not in the assets" : $"'{path}' is not a sound file");
            return null;
        }
        var format = AudioFormat.Sniff(file.Bytes);
        if (format == null)
        {
            problems.Add($"'{path}' is in no sound format known here (WAV, QOA, OGG, MP3, FLAC)");
            return null;
        }
        return (format, file.Bytes);
    }

    static bool Accept(bool loaded, string path, List<string> problems)
    {
        if (!loaded) problems.Add($"'{path}' cannot be decoded");
        return loaded;
    }

    public void Play(int cue, float pitch = 1f, float volume = 1f)
    {
        if (muted || !HasSound(cue) || volume <= 0f) return;
        StartSound(cue, pitch > 0f ? pitch : 1f, MathF.Min(volume, 1f));
    }

    public void PlayMusic(int track, float volume = 1f)
    {
        if (!HasTrack(track)) return;
        if (track == music) return;
        if (music >= 0) StopTrack(music);
        music = track;
        StartTrack(track, Math.Clamp(volume, 0f, 1f));
    }

    public void StopMusic()
    {
        if (music < 0) return;
        StopTrack(music);
        music = -1;
    }

    /// <summary>Stops the music and lets go of every sound: until the next <see cref="Load"/> nothing plays.</summary>
    protected void Close()
    {
        StopMusic();
        Unload();
        soundPaths = [];
        musicPaths = [];
        soundReady = [];
        musicReady = [];
    }

    /// <summary>Takes a sound file the store found; false when the backend cannot decode it.</summary>
    protected abstract bool LoadSound(int cue, string path, string format, byte[] bytes);

    protected abstract bool LoadTrack(int track, string path, string format, byte[] bytes);

    /// <summary>Lets go of everything loaded before.</summary>
    protected abstract void Unload();

    protected abstract void StartSound(int cue, float pitch, float volume);

    protected abstract void StartTrack(int track, float volume);

    protected abstract void StopTrack(int track);

    protected abstract void ApplyMuted(bool muted);
}

/// <summary>Sound file formats, told by their first bytes (the resource store keeps no extension).</summary>
public static class AudioFormat
{
    /// <summary>The file extension raylib and the like expect for these bytes (".wav", ".qoa", ...), or null.</summary>
    public static string? Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8)) return ".wav";
        if (bytes.Length >= 8 && bytes[..4].SequenceEqual("qoaf"u8)) return ".qoa";
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("fLaC"u8)) return ".flac";
        if (bytes.Length >= 3 && (bytes[..3].SequenceEqual("ID3"u8) || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0))) return ".mp3";
        return null;
    }
}
