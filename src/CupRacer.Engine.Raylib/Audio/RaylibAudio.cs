using CupRacer.Engine.Audio;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Host;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. Each sound is decoded once and played on a few voices
/// (raylib aliases sharing its samples), so a cue repeated quickly overlaps instead of restarting;
/// the music is decoded once and streamed, topped up once a frame by the host. Without an
/// audio device everything stays silent and the log says so once.
/// </summary>
public sealed class RaylibAudio : AudioOutput, IHostExtension, IDisposable
{
    /// <summary>Voices per sound: enough for the quickest repeats (coins, balls) to ring out.</summary>
    public const int VoicesPerSound = 4;

    readonly bool ready;
    Sound[][] voices = [];
    int[] nextVoice = [];
    Track[] tracks = [];
    bool disposed, paused;

    /// <summary>
    /// A music loop, decoded once into memory and fed to a raylib stream a chunk at a time, wrapping
    /// from its end to its start without a gap. (raylib's own music stream plays a QOA file held in
    /// memory as noise, and the store hands out bytes, not paths.)
    /// </summary>
    sealed class Track(short[] samples, int channels, AudioStream stream)
    {
        public readonly short[] Samples = samples;
        public readonly AudioStream Stream = stream;
        public readonly short[] Chunk = new short[ChunkFrames * channels];
        public int Position;

        /// <summary>Tops the stream up with the next chunks of the loop.</summary>
        public unsafe void Feed()
        {
            while (RL.IsAudioStreamProcessed(Stream))
            {
                int n = Chunk.Length, at = 0;
                while (at < n)
                {
                    int take = Math.Min(n - at, Samples.Length - Position);
                    Array.Copy(Samples, Position, Chunk, at, take);
                    at += take;
                    Position += take;
                    if (Position == Samples.Length) Position = 0;
                }
                fixed (short* p = Chunk) RL.UpdateAudioStream(Stream, p, ChunkFrames);
            }
        }
    }

    /// <summary>Frames per chunk of a music stream: a third of a second, so a slow frame does not starve it.</summary>
    const int ChunkFrames = 8192;

    /// <summary>Opens the default audio device; when there is none, logs it once and plays nothing.</summary>
    public RaylibAudio(Log log)
    {
        // raylib would print its own warning for a missing device; the game's log says it once, below.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = RL.IsAudioDeviceReady();
        if (!ready) log.Warning("No audio device could be opened: the game plays without sound");
    }

    /// <summary>Whether an audio device is open.</summary>
    public bool IsReady => ready;

    /// <summary>Holds the music where it is, as while the game waits for its window to come back; effects ringing now finish.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (Music < 0) return;
            if (value) RL.PauseAudioStream(tracks[Music].Stream);
            else RL.ResumeAudioStream(tracks[Music].Stream);
        }
    }

    protected override bool LoadSound(int cue, string path, string format, byte[] bytes)
    {
        if (!ready) return false;
        EnsureSlots(cue);
        var wave = RL.LoadWaveFromMemory(format, bytes);
        if (!RL.IsWaveValid(wave)) return false;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound)) return false;
        var set = new Sound[VoicesPerSound];
        set[0] = sound;
        for (int v = 1; v < set.Length; v++) set[v] = RL.LoadSoundAlias(sound);
        voices[cue] = set;
        return true;
    }

    void EnsureSlots(int cue)
    {
        if (voices.Length > cue) return;
        Array.Resize(ref voices, cue + 1);
        Array.Resize(ref nextVoice, cue + 1);
    }

    protected override unsafe bool LoadTrack(int track, string path, string format, byte[] bytes)
    {
        if (!ready) return false;
        if (tracks.Length <= track) Array.Resize(ref tracks, track + 1);
        var wave = RL.LoadWaveFromMemory(format, bytes);
        if (!RL.IsWaveValid(wave)) return false;
        RL.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
        int channels = (int)wave.Channels;
        var samples = new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount * channels).ToArray();
        RL.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var stream = RL.LoadAudioStream(wave.SampleRate, 16, wave.Channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        RL.UnloadWave(wave);
        if (!RL.IsAudioStreamValid(stream) || samples.Length == 0) return false;
        tracks[track] = new Track(samples, channels, stream);
        return true;
    }

    protected override void Unload()
    {
        foreach (var set in voices)
        {
            if (set == null) continue;
            for (int v = set.Length - 1; v >= 1; v--) RL.UnloadSoundAlias(set[v]);
            RL.UnloadSound(set[0]);
        }
        foreach (var track in tracks)
            if (track != null) RL.UnloadAudioStream(track.Stream);
        voices = [];
        nextVoice = [];
        tracks = [];
    }

    protected override void StartSound(int cue, float pitch, float volume)
    {
        var set = voices[cue];
        int v = nextVoice[cue];
        nextVoice[cue] = (v + 1) % set.Length;
        var voice = set[v];
        RL.SetSoundPitch(voice, pitch);
        RL.SetSoundVolume(voice, volume);
        RL.PlaySound(voice);
    }

    protected override void StartTrack(int track, float volume)
    {
        var t = tracks[track];
        t.Position = 0;
        RL.SetAudioStreamVolume(t.Stream, volume);
        t.Feed();
        RL.PlayAudioStream(t.Stream);
        if (paused) RL.PauseAudioStream(t.Stream);
    }

    protected override void StopTrack(int track) => RL.StopAudioStream(tracks[track].Stream);

    protected override void ApplyMuted(bool muted)
    {
        // The device's master volume: music and effects that ring right now fall silent together.
        if (ready) RL.SetMasterVolume(muted ? 0f : 1f);
    }

    /// <summary>Tops the music stream up; the host calls it once a frame.</summary>
    public void BeforeStep(Engine engine)
    {
        if (Music >= 0) tracks[Music].Feed();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!ready) return;
        Close();
        RL.CloseAudioDevice();
    }
}
