/*
 * Checks the game's sounds: that the catalog, the path lists in GameSounds and the enums agree,
 * that the files load without a warning, and that effects and music balance at the volumes the
 * game plays them at. The level checks start from Decode, which turns a committed file into floats
 * through raylib, and measure the result with Peak, Rms and LoudestRms before scaling by volume.
 * The last test reads no file and checks how the generator's loop wraps a note round its end.
 */
using CupRacer.Audio;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Resources;
using SoundGen;
using RL = Raylib_cs.Raylib;

namespace CupRacer.Tests.Content;

/// <summary>
/// The committed sounds under assets/Sounds as the game plays them (that they are what the generator
/// makes is checked with the rest of the generated content, in GeneratedContentTests).
/// </summary>
public sealed class SoundAssetsTests
{
    static readonly string s_committed = Path.Combine(ResourceStore.DefaultAssetsRoot, Catalog.Folder);

    [Fact]
    public void Every_cue_and_track_of_the_game_has_its_file_and_nothing_else_is_kept()
    {
        var names = Catalog.All.Select(e => Catalog.Folder + "/" + e.Name).ToArray();
        // Both sides are sorted, so this compares the names and how often each occurs, but not
        // their order.
        Assert.Equal(names.Order(), GameSounds.SoundPaths.Concat(GameSounds.MusicPaths).Order());
        Assert.Equal(Enum.GetValues<SoundCue>().Length, GameSounds.SoundPaths.Length);
        Assert.Equal(Enum.GetValues<MusicTrack>().Length, GameSounds.MusicPaths.Length);

        var log = new Log();
        using var capture = log.Capture();
        var audio = new CupRacer.Engine.Audio.HeadlessAudio();
        audio.Load(new ResourceStore(ResourceStore.DefaultAssetsRoot, log), GameSounds.SoundPaths, GameSounds.MusicPaths);
        Assert.Empty(capture.Messages(LogLevel.Warning));
        Assert.All(Enumerable.Range(0, GameSounds.SoundPaths.Length), cue => Assert.True(audio.HasSound(cue)));
    }

    /// <summary>The samples of a committed file as raylib decodes them for the game, checked to be 22050 Hz mono 16-bit.</summary>
    static unsafe float[] Decode(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(s_committed, file));
        var wave = RL.LoadWaveFromMemory(Path.GetExtension(file), bytes);
        try
        {
            Assert.True(RL.IsWaveValid(wave), $"raylib cannot decode {file}");
            Assert.Equal((22050u, 1u, 16u), (wave.SampleRate, wave.Channels, wave.SampleSize));
            // The span reads raylib's own memory as 16-bit values, which only fits after the
            // format check above. The samples are copied out before the finally block frees that
            // memory.
            var pcm = new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount);
            var samples = new float[pcm.Length];
            for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;
            return samples;
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    static float Peak(float[] x) => x.Max(MathF.Abs);

    static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>The loudest 50 ms of a sound: what a listener catches of a short effect.</summary>
    static float LoudestRms(float[] x)
    {
        // At 22050 Hz this is 1102 samples, and the window moves on by a quarter of that, 275, so
        // a burst is not missed for straddling two windows. A sound shorter than the window is
        // measured once, whole.
        int window = 22050 / 20;
        float best = Rms(x.AsSpan(0, Math.Min(window, x.Length)));
        for (int s = window / 4; s + window <= x.Length; s += window / 4) best = MathF.Max(best, Rms(x.AsSpan(s, window)));
        return best;
    }

    [Fact]
    public void Every_effect_stands_out_over_the_music_and_nothing_clips_even_together()
    {
        var race = Decode("music_race.qoa");
        var results = Decode("music_results.qoa");
        // The louder track at its playing volume stands for the music, so each effect is held to
        // the harder case.
        float musicRms = MathF.Max(Rms(race) * GameSounds.RaceMusicVolume, Rms(results) * GameSounds.ResultsMusicVolume);
        float musicPeak = MathF.Max(Peak(race) * GameSounds.RaceMusicVolume, Peak(results) * GameSounds.ResultsMusicVolume);
        Assert.InRange(Peak(race), 0.5f, 0.9f);
        Assert.InRange(Peak(results), 0.5f, 0.9f);

        var report = new List<string>();
        foreach (var cue in Enum.GetValues<SoundCue>())
        {
            // The catalog is indexed by the cue's number, so an effect's entry must stand at the
            // position of its enum value.
            var name = Catalog.All[(int)cue].FileName;
            var x = Decode(name);
            float volume = GameSounds.VolumeOf(cue), peak = Peak(x), loud = LoudestRms(x) * volume;
            Assert.InRange(x.Length / 22050f, 0.05f, 2f);
            if (peak > 0.9f) report.Add($"{name} peaks at {peak:F2}");
            // The peaks are added as if they fell on the same sample, the worst case: an effect
            // peaking at 0.8 with volume 0.5 over music peaking at 0.4 gives 0.8 and passes.
            if (peak * volume + musicPeak > 1f) report.Add($"{name} over the music can clip ({peak * volume:F2} + {musicPeak:F2})");
            if (loud < 1.5f * musicRms) report.Add($"{name} is drowned by the music (its loudest 50 ms {loud:F3}, the music {musicRms:F3})");
        }
        Assert.True(report.Count == 0, string.Join("\n", report));
    }

    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_goes_on_at_its_start()
    {
        var loop = new SoundGen.Synth.Loop(120, 1); // four beats of half a second
        var note = new double[SoundGen.Synth.Audio.Samples(0.5)];
        Array.Fill(note, 0.25);
        loop.Add(3.5, note); // the last quarter second of the loop, and a quarter second past it

        var x = loop.Render();

        Assert.Equal(SoundGen.Synth.Audio.Samples(2.0), x.Length);
        // The note starts at 1.75 s of a 2 s loop, so a quarter second fits before the end and the
        // rest wraps to the start. Taking the second part as the remainder keeps both adding up to
        // the note's length however times round to samples.
        int before = x.Length - SoundGen.Synth.Audio.Samples(3.5 * 0.5), after = note.Length - before;
        Assert.All(x[..after], v => Assert.Equal(0.25, v));
        Assert.All(x[after..^before], v => Assert.Equal(0.0, v));
        Assert.All(x[^before..], v => Assert.Equal(0.25, v));
    }
}
