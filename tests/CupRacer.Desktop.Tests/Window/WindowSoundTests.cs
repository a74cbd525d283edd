using System.Globalization;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;

namespace CupRacer.Tests.Window;

/// <summary>
/// The real program in a window, playing into a sound card of the test's own (a private PulseAudio
/// with a null sink) while it is tapped; the recording of that card is what a player would hear.
/// </summary>
[Trait("Category", "Long")]
public sealed class WindowSoundTests : IDisposable
{
    /// <summary>Five seconds of game time: the window runs its frames at 1/60 s of game time each, at the game's pace.</summary>
    const int Frames = 300;

    readonly string dir = Directory.CreateTempSubdirectory("cupracer-sound-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Runs the program with a stored music switch, taps it a few times, and returns what was recorded.</summary>
    async Task<(ProgramRun Run, float[] Recording)> PlayAndRecordAsync(float openMusic)
    {
        var missing = VirtualAudio.MissingTools().ToList();
        if (!Xdotool.Installed) missing.Add("xdotool");
        // Its own screen: the taps land in this window, whatever other window tests open meanwhile.
        using var display = VirtualDisplay.Require(missing, own: true);

        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        new SettingsStore(Path.Combine(data, SettingsStore.DefaultFileName), new Log()).SetFloat("OPEN_MUSIC", openMusic);

        using var audio = VirtualAudio.Start(Path.Combine(dir, "audio"));
        var program = DesktopProgram.RunAsync(
            ["--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data],
            display.Name == "" ? null : display.Name, environment: audio.ClientEnvironment);
        await TapTheWindowAsync(display.Name!, data, program);
        var run = await program;
        return (run, audio.StopRecording());
    }

    /// <summary>Waits for the window and clicks its lower middle four times, a second apart: four kicks.</summary>
    static async Task TapTheWindowAsync(string display, string data, Task program)
    {
        var window = await WindowDriver.AttachAsync(display, data, program, TimeSpan.FromMinutes(1));
        if (window == null) return;
        for (int i = 0; i < 4; i++)
        {
            await Task.Delay(1000);
            window.Click(270, 700);
        }
    }

    /// <summary>What the card heard of one run.</summary>
    sealed record Heard(ProgramRun Run, float Peak, float Rms, float Seconds)
    {
        public override string ToString() => $"peak {Peak:F4}, RMS {Rms:F4} over {Seconds:F1} s\n{Run}";
    }

    /// <summary>Plays and records one run, which must end well and with its sound device open.</summary>
    async Task<Heard> HearAsync(float openMusic)
    {
        var (run, x) = await PlayAndRecordAsync(openMusic);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("No audio device", run.Output);
        float peak = 0f;
        double sum = 0;
        foreach (var v in x)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += v * v;
        }
        var heard = new Heard(run, peak, x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length), x.Length / (float)VirtualAudio.SampleRate);
        // The card records only while something plays into it: even a muted game plays its silence.
        Assert.True(heard.Seconds > 2f, $"the program's sound reached the card for too short a time: {heard}");
        return heard;
    }

    [SkippableFact]
    public async Task The_program_is_heard_while_it_is_played()
    {
        var heard = await HearAsync(openMusic: 0f);

        Assert.True(heard.Peak > 0.05f && heard.Rms > 0.01f, $"the recording is nearly silent: {heard}");
        Assert.True(heard.Peak < 0.99f, $"the sound clips: {heard}");
    }

    [SkippableFact]
    public async Task With_the_music_switch_off_nothing_is_heard_at_all()
    {
        var heard = await HearAsync(openMusic: 1f);

        Assert.True(heard.Peak < 0.001f, $"the switched-off game was heard: {heard}");
    }

    [SkippableFact]
    public async Task Without_a_sound_device_the_program_plays_on_silent_and_says_so_once()
    {
        using var display = VirtualDisplay.Require([]);
        // No sound server at the given address, none started on demand, and a sound library configuration with no devices.
        File.WriteAllText(Path.Combine(dir, "client.conf"), "autospawn = no\n");
        File.WriteAllText(Path.Combine(dir, "alsa.conf"), "");
        var environment = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-server"),
            ["PULSE_CLIENTCONFIG"] = Path.Combine(dir, "client.conf"),
            ["ALSA_CONFIG_PATH"] = Path.Combine(dir, "alsa.conf"),
        };
        var data = Path.Combine(dir, "data");

        var run = await DesktopProgram.RunAsync(["--frames", "30", "--data-dir", data], display.Name == "" ? null : display.Name, environment: environment);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllLines(Path.Combine(data, "CupRacer.log"));
        Assert.Single(log, l => l.Contains("No audio device", StringComparison.Ordinal));
    }
}
