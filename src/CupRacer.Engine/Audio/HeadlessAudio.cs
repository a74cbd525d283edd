namespace CupRacer.Engine.Audio;

/// <summary>One cue as it was started.</summary>
public readonly record struct PlayedSound(int Cue, float Pitch, float Volume);

/// <summary>
/// The audio of a run without speakers (tests, bots, the headless program): it takes every file
/// the game would play, checks it is a sound, and keeps count of what was heard instead of playing
/// it. The recent plays are kept in a fixed ring, so a long run costs no memory.
/// </summary>
public sealed class HeadlessAudio : AudioOutput
{
    /// <summary>How many of the latest plays <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 256;

    readonly PlayedSound[] ring = new PlayedSound[RecentCapacity];
    int ringNext, ringCount;
    int[] counts = [];
    int[] trackStarts = [];

    /// <summary>Plays of <paramref name="cue"/> that were heard (not muted) since the start.</summary>
    public int Count(int cue) => cue >= 0 && cue < counts.Length ? counts[cue] : 0;

    /// <summary>All plays heard since the start.</summary>
    public int TotalCount { get; private set; }

    /// <summary>How often <paramref name="track"/> was started.</summary>
    public int TrackStarts(int track) => track >= 0 && track < trackStarts.Length ? trackStarts[track] : 0;

    /// <summary>The latest plays, oldest first (at most <see cref="RecentCapacity"/>).</summary>
    public IReadOnlyList<PlayedSound> Recent
    {
        get
        {
            var list = new List<PlayedSound>(ringCount);
            int start = (ringNext - ringCount + RecentCapacity) % RecentCapacity;
            for (int i = 0; i < ringCount; i++) list.Add(ring[(start + i) % RecentCapacity]);
            return list;
        }
    }

    protected override bool LoadSound(int cue, string path, string format, byte[] bytes)
    {
        if (counts.Length <= cue) Array.Resize(ref counts, cue + 1);
        return bytes.Length > 0;
    }

    protected override bool LoadTrack(int track, string path, string format, byte[] bytes)
    {
        if (trackStarts.Length <= track) Array.Resize(ref trackStarts, track + 1);
        return bytes.Length > 0;
    }

    protected override void Unload()
    {
        counts = [];
        trackStarts = [];
    }

    protected override void StartSound(int cue, float pitch, float volume)
    {
        counts[cue]++;
        TotalCount++;
        ring[ringNext] = new PlayedSound(cue, pitch, volume);
        ringNext = (ringNext + 1) % RecentCapacity;
        if (ringCount < RecentCapacity) ringCount++;
    }

    protected override void StartTrack(int track, float volume) => trackStarts[track]++;

    protected override void StopTrack(int track) { }

    protected override void ApplyMuted(bool muted) { }
}
