/*
 * Checks what HeadlessAudio reports after loading, playing, muting and stopping, and how
 * AudioFormat tells a format. xUnit builds a new instance for each test case, so each starts with
 * the same four files in its own AssetFolder and an unloaded HeadlessAudio. Load passes the
 * folder's store and the two name lists on; after that sounds and tracks are addressed by their
 * index in those lists, and Music is -1 while no track plays.
 */
using CupRacer.Engine.Audio;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Tests.Resources;

namespace CupRacer.Engine.Tests.Audio;

public sealed class HeadlessAudioTests : IDisposable
{
    // The first bytes are all a file needs to be taken for its format here.
    static readonly byte[] Wav = [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8];
    static readonly byte[] Qoa = [.. "qoaf"u8, 0, 0, 1, 0];

    readonly AssetFolder assets = new();
    readonly HeadlessAudio audio = new();

    public HeadlessAudioTests()
    {
        // The text file gives a name that exists but holds no sound, a different failure from a
        // name that is absent.
        assets.Write("Sounds/a.wav", Wav).Write("Sounds/b.wav", Wav).Write("Sounds/loop.qoa", Qoa).Write("Sounds/notes.txt", "la la la");
    }

    public void Dispose() => assets.Dispose();

    void Load(string[] sounds, params string[] music) => audio.Load(assets.Store(), sounds, music);

    [Fact]
    public void What_cannot_play_is_named_in_one_warning_and_stays_silent_while_the_rest_plays()
    {
        using var log = assets.Log.Capture();
        // Names carry no extension, and "sounds/B" still finds Sounds/b.wav although its case
        // differs.
        Load(["Sounds/a", "Sounds/missing", "Sounds/notes", "sounds/B"], "Sounds/loop", "Sounds/gone");

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("'Sounds/missing' is not in the assets", warning);
        Assert.Contains("'Sounds/notes' is in no sound format", warning);
        Assert.Contains("'Sounds/gone' is not in the assets", warning);
        Assert.DoesNotContain("Sounds/a'", warning);
        Assert.Equal([true, false, false, true], Enumerable.Range(0, 4).Select(audio.HasSound));

        // Cues -1 and 4 lie outside the four loaded and 1 and 2 failed to load, so only 0 and 3
        // count, giving a total of 2. Track 1 is the missing one, which leaves Music at -1.
        for (int cue = -1; cue <= 4; cue++) audio.Play(cue);
        audio.PlayMusic(1);

        Assert.Equal([1, 0, 0, 1], Enumerable.Range(0, 4).Select(audio.Count));
        Assert.Equal(2, audio.TotalCount);
        Assert.Equal(-1, audio.Music);
    }

    [Fact]
    public void Muting_drops_new_sounds_and_hides_the_music_which_goes_on_underneath()
    {
        Load(["Sounds/a"], "Sounds/loop");
        audio.PlayMusic(0, 0.4f);
        audio.Play(0, 1.5f, 0.5f);

        audio.Muted = true;
        // This play is dropped rather than queued: of the three calls to Play, only the two made
        // while unmuted are counted below.
        audio.Play(0);
        Assert.False(audio.MusicAudible);
        Assert.Equal(0, audio.Music);

        audio.Muted = false;
        audio.Play(0, 2f, 3f);

        Assert.True(audio.MusicAudible);
        Assert.Equal(2, audio.Count(0));
        // Volumes above 1 are cut to 1; the pitch is kept.
        Assert.Equal([new PlayedSound(0, 1.5f, 0.5f), new PlayedSound(0, 2f, 1f)], audio.Recent);
    }

    [Fact]
    public void The_track_playing_goes_on_when_asked_again_and_starts_anew_after_a_stop()
    {
        Load(["Sounds/a"], "Sounds/loop");

        audio.PlayMusic(0);
        audio.PlayMusic(0);
        Assert.Equal(1, audio.TrackStarts(0));

        audio.StopMusic();
        Assert.Equal(-1, audio.Music);
        audio.PlayMusic(0);
        Assert.Equal(2, audio.TrackStarts(0));
    }

    [Fact]
    public void Loading_the_same_lists_again_keeps_everything_and_other_lists_start_over()
    {
        Load(["Sounds/a"], "Sounds/loop");
        audio.PlayMusic(0);
        audio.Play(0);

        // Both lists equal the ones already loaded, so the track and the count survive.
        Load(["Sounds/a"], "Sounds/loop");
        Assert.Equal(0, audio.Music);
        Assert.Equal(1, audio.Count(0));

        // Sounds/a moves from index 0 to 1, so the old count must not pass to Sounds/b; with no
        // music listed, track 0 is gone too.
        Load(["Sounds/b", "Sounds/a"]);
        Assert.Equal(-1, audio.Music);
        Assert.Equal(0, audio.Count(0));
        Assert.True(audio.HasSound(1));
        Assert.False(audio.HasTrack(0));
    }

    [Fact]
    public void The_recent_plays_keep_the_latest_in_order_in_a_fixed_ring()
    {
        Load(["Sounds/a", "Sounds/b"]);
        int plays = HeadlessAudio.RecentCapacity + 10;
        for (int i = 0; i < plays; i++) audio.Play(i % 2, 1f + i);

        var recent = audio.Recent;
        Assert.Equal(HeadlessAudio.RecentCapacity, recent.Count);
        // Pitch is 1 + i, and the ten oldest plays (i = 0 to 9) have been pushed out, so the first
        // one kept is i = 10 with pitch 11. The total still counts the dropped ones.
        Assert.Equal(11f, recent[0].Pitch);
        Assert.Equal(plays, recent[^1].Pitch);
        Assert.Equal(plays, audio.TotalCount);
    }

    /// <summary>
    /// RIFF alone is not enough, as the AVI case shows, and "qoa" is one byte short of its
    /// four-byte mark; both give null.
    /// </summary>
    [Theory]
    [InlineData("RIFF\0\0\0\0WAVEfmt ", ".wav")]
    [InlineData("qoaf\0\0\0\0", ".qoa")]
    [InlineData("OggS\0\u0002", ".ogg")]
    [InlineData("fLaC\0\0", ".flac")]
    [InlineData("ID3\u0004\0", ".mp3")]
    [InlineData("RIFF\0\0\0\0AVI LIST", null)]
    [InlineData("qoa", null)]
    [InlineData("{\"name\": \"x\"}", null)]
    public void A_sound_format_is_told_by_its_first_bytes(string start, string? format)
    {
        Assert.Equal(format, AudioFormat.Sniff(System.Text.Encoding.Latin1.GetBytes(start)));
    }
}
