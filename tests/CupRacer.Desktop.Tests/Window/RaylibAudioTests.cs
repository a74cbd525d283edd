using System.Runtime.InteropServices;
using CupRacer.Audio;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Raylib.Audio;
using CupRacer.Engine.Resources;

namespace CupRacer.Tests.Window;

/// <summary>
/// The raylib audio output in this process, playing the game's own files into a sound card of the
/// test's own, recorded: what it plays is heard, and muting and pausing silence it.
/// </summary>
[Trait("Category", "Long")]
[Collection(RunsAlone.Name)] // it points this process's sound at the test card for a while
public sealed partial class RaylibAudioTests : IDisposable
{
    // The sound library reads the process's own environment, which the runtime's setter leaves alone on Unix.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) UnsetEnv(name);
        else SetEnv(name, value, 1);
    }

    /// <summary>How long each part of the script plays.</summary>
    const float Part = 1.2f;

    readonly string dir = Directory.CreateTempSubdirectory("cupracer-rlaudio-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void Music_and_effects_are_heard_and_muting_or_pausing_silences_them_until_let_go()
    {
        var missing = VirtualAudio.MissingTools();
        if (missing.Count > 0)
        {
            if (VirtualDisplay.Required) Assert.Fail($"This test needs {string.Join(", ", missing)}");
            Skip.If(true, $"No sound test without {string.Join(", ", missing)}");
        }
        using var card = VirtualAudio.Start(Path.Combine(dir, "card"));
        var saved = card.ClientEnvironment.Keys.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        float[] recording;
        // The card's recording may lose a moment at either end: the first and last parts only pad the script.
        string[] parts = ["lead-in", "playing", "muted", "unmuted", "paused", "resumed", "tail"];
        try
        {
            foreach (var (k, v) in card.ClientEnvironment) Set(k, v);
            var log = new Log();
            using (var audio = new RaylibAudio(log))
            {
                Assert.True(audio.IsReady, "the audio device opened on the test card");
                audio.Load(new ResourceStore(ResourceStore.DefaultAssetsRoot, log), GameSounds.SoundPaths, GameSounds.MusicPaths);
                audio.PlayMusic((int)MusicTrack.Race, GameSounds.RaceMusicVolume);
                foreach (var part in parts)
                {
                    audio.Muted = part == "muted";
                    audio.Paused = part == "paused";
                    for (int frame = 0; frame < Part * 50; frame++)
                    {
                        audio.BeforeStep(null!);
                        // No kicks while paused: that part hears the music alone.
                        if (frame % 10 == 0 && part != "paused") audio.Play((int)SoundCue.Kick, 1f, 1f);
                        Thread.Sleep(20);
                    }
                }
            }
            recording = card.StopRecording();
        }
        finally
        {
            foreach (var (k, v) in saved) Set(k, v);
        }

        // The card's recording starts and ends a little apart from the script, so it is read as a
        // series of stretches, loud or silent, longer than a third of a second.
        Assert.Equal(["heard", "silent", "heard", "silent", "heard"], Stretches(recording));
    }

    /// <summary>The recording as 50 ms windows, heard or silent (or faint, between), with silence at its ends and stretches shorter than 0.3 s dropped.</summary>
    static List<string> Stretches(float[] recording)
    {
        int window = VirtualAudio.SampleRate / 20;
        var labels = new List<string>();
        for (int at = 0; at + window <= recording.Length; at += window)
        {
            float peak = 0f;
            for (int s = at; s < at + window; s++) peak = MathF.Max(peak, MathF.Abs(recording[s]));
            labels.Add(peak > 0.02f ? "heard" : peak < 0.001f ? "silent" : "faint");
        }
        var runs = new List<(string Label, int Length)>();
        foreach (var l in labels)
        {
            if (runs.Count > 0 && runs[^1].Label == l) runs[^1] = (l, runs[^1].Length + 1);
            else runs.Add((l, 1));
        }
        var kept = new List<string>();
        foreach (var (label, length) in runs)
            if (length >= 6 && (kept.Count == 0 || kept[^1] != label)) kept.Add(label);
        while (kept.Count > 0 && kept[0] == "silent") kept.RemoveAt(0);
        while (kept.Count > 0 && kept[^1] == "silent") kept.RemoveAt(kept.Count - 1);
        return kept;
    }
}
