using System.Diagnostics;

namespace CupRacer.Tests.Window;

/// <summary>
/// A sound card for window tests: a private PulseAudio server, in a folder of the test's own, whose
/// only output is a null sink, and a recorder on that sink's monitor writing 16-bit mono at
/// 22050 Hz. Programs given <see cref="ClientEnvironment"/> play into it; the machine's own sound
/// setup is neither used nor touched. Disposing stops the recorder and the server.
/// </summary>
public sealed class VirtualAudio : IDisposable
{
    const string Sink = "cupracer_test";
    public const int SampleRate = 22050;

    readonly Process server;
    Process? recorder;

    VirtualAudio(Process server, string socket, string folder)
    {
        this.server = server;
        RecordingPath = Path.Combine(folder, "recording.wav");
        ClientEnvironment = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + socket,
            // A client may look for (and make) its cookie: it does so in our folder.
            ["PULSE_COOKIE"] = Path.Combine(folder, "cookie"),
        };
    }

    /// <summary>What a program needs in its environment to play here.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment { get; }

    public string RecordingPath { get; }

    static readonly string[] Tools = ["pulseaudio", "parec"];

    /// <summary>The tools this needs that are not on PATH (none: it can start).</summary>
    public static IReadOnlyList<string> MissingTools() =>
        Tools.Where(t => VirtualDisplay.FindOnPath(t) == null).ToList();

    /// <summary>Starts the server and the recorder in <paramref name="folder"/>; throws when the server does not come up.</summary>
    public static VirtualAudio Start(string folder)
    {
        var runtime = Path.Combine(folder, "pulse");
        Directory.CreateDirectory(runtime);
        var socket = Path.Combine(runtime, "native");
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("pulseaudio")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            $"--load=module-null-sink sink_name={Sink}",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
        }) start.ArgumentList.Add(a);
        // Everything the server keeps lives in the test's folder.
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["HOME"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var audio = new VirtualAudio(server, socket, folder);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket))
        {
            if (server.HasExited || DateTime.UtcNow > until)
            {
                audio.Dispose();
                lock (errors) throw new InvalidOperationException($"pulseaudio did not come up: {errors}");
            }
            Thread.Sleep(50);
        }
        audio.StartRecorder();
        return audio;
    }

    void StartRecorder()
    {
        var start = new ProcessStartInfo(VirtualDisplay.FindOnPath("parec")!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", Sink + ".monitor", "--file-format=wav", "--format=s16le", "--channels=1", $"--rate={SampleRate}", "--latency-msec=50", RecordingPath })
            start.ArgumentList.Add(a);
        foreach (var (k, v) in ClientEnvironment) start.Environment[k] = v;
        recorder = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        // The recorder attaches to the monitor before anything plays.
        Thread.Sleep(700);
    }

    /// <summary>Stops the recorder and returns what it recorded, in [-1, 1).</summary>
    public float[] StopRecording()
    {
        if (recorder != null)
        {
            // Let the last playing moment reach the monitor before the recorder goes.
            Thread.Sleep(500);
            Stop(recorder);
            recorder = null;
        }
        return File.Exists(RecordingPath) ? ReadPcm(File.ReadAllBytes(RecordingPath)) : [];
    }

    /// <summary>The samples after the WAV header; a killed recorder leaves its sizes unwritten, so the data runs to the end of the file.</summary>
    static float[] ReadPcm(byte[] file)
    {
        int at = 12;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int size = BitConverter.ToInt32(file, at + 4);
            if (id == "data")
            {
                int from = at + 8, count = (file.Length - from) / 2;
                var samples = new float[count];
                for (int i = 0; i < count; i++) samples[i] = BitConverter.ToInt16(file, from + 2 * i) / 32768f;
                return samples;
            }
            at += 8 + size;
        }
        return [];
    }

    static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (recorder != null) Stop(recorder);
        recorder = null;
        Stop(server);
    }
}
