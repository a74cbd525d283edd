using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Audio;

/// <summary>
/// The game's sound output. Cues and music tracks are small numbers of the game's choosing (its
/// enums), bound to sound files once by <see cref="Load"/>; playing one costs no allocation, so a
/// sound may start from inside a physics step.
/// </summary>
public interface IAudio
{
    /// <summary>
    /// Binds cue n to <paramref name="sounds"/>[n] and track n to <paramref name="music"/>[n], read
    /// from <paramref name="store"/> by resource path. A missing or unreadable file is logged and
    /// leaves its cue silent. Loading the same lists again does nothing.
    /// </summary>
    void Load(ResourceStore store, IReadOnlyList<string> sounds, IReadOnlyList<string> music);

    /// <summary>Starts a cue at <paramref name="pitch"/> (1 is as recorded) and <paramref name="volume"/> (0 to 1). Nothing while muted.</summary>
    void Play(int cue, float pitch = 1f, float volume = 1f);

    /// <summary>Loops a music track, replacing the one playing; the track already playing goes on undisturbed.</summary>
    void PlayMusic(int track, float volume = 1f);

    void StopMusic();

    /// <summary>The music track playing, also while muted; -1 for none.</summary>
    int Music { get; }

    /// <summary>Silences everything at once: the music and the effects ringing now; new effects do not start.</summary>
    bool Muted { get; set; }
}
