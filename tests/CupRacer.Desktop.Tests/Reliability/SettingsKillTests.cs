/*
 * Runs the settings writer as a separate process forty times, kills it a few milliseconds after
 * its first printed round, and checks what SettingsStore then reads from its file. RunAndKill
 * hands back the rounds the writer printed, and the test compares the last of them with the stored
 * counter and text. All kills share one directory, so each writer after the first starts on what a
 * killed one left there. Dispose removes that directory at the end.
 */
using System.Diagnostics;
using System.Globalization;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.SettingsWriter;
using CupRacer.Tests.Window;
using Xunit.Abstractions;

namespace CupRacer.Tests.Reliability;

/// <summary>The settings store survives its writer being killed at any moment of a write.</summary>
public sealed class SettingsKillTests(ITestOutputHelper output) : IDisposable
{
    const int Kills = 40;
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-kill-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    [Trait("Category", "Long")]
    public async Task A_writer_killed_mid_write_leaves_a_file_with_the_last_or_the_previous_values()
    {
        // The fixed seed gives the same delays on each run, 0 to 29 ms, but where in a write the
        // kill lands still depends on process timing.
        var random = new Random(8);
        int fromBackup = 0, betweenSaves = 0, aheadOfReport = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            var lines = await RunAndKill(TimeSpan.FromMilliseconds(random.Next(0, 30)));
            // Indexing the last line is fine because RunAndKill only returns with at least one
            // line; the writer has to print bare whole numbers for this parse.
            int reported = int.Parse(lines[^1], CultureInfo.InvariantCulture);

            var log = new Log();
            using var capture = log.Capture();
            var store = new SettingsStore(Path.Combine(dir, SettingsStore.DefaultFileName), log);
            int counter = store.GetInt(SettingsWriterLoop.CounterKey);
            string text = store.GetString(SettingsWriterLoop.TextKey);

            // Each round saves the counter, then its text; the last round printed is complete.
            // Killed later, the file holds that round, or the next one's counter, or all of it.
            bool last = counter == reported && text == SettingsWriterLoop.TextFor(reported);
            // With round 7 reported, counter 8 beside the text of 7 means the kill came between
            // the two saves; counter 8 beside the text of 8 means both were saved but the round
            // was not seen printed.
            bool nextCounter = counter == reported + 1 && text == SettingsWriterLoop.TextFor(reported);
            bool nextRound = counter == reported + 1 && text == SettingsWriterLoop.TextFor(reported + 1);
            Assert.True(last || nextCounter || nextRound,
                $"kill {kill}: the writer reported round {reported}, the store holds counter {counter} with the text of {TextRound(text)}");
            // Falling back to the backup is an accepted outcome, so only a warning that does not
            // mention it fails the test.
            Assert.DoesNotContain(capture.Messages(LogLevel.Warning), w => !w.Contains("using the backup", StringComparison.Ordinal));
            if (capture.Contains("using the backup")) fromBackup++;
            if (nextCounter) betweenSaves++;
            if (nextRound) aheadOfReport++;
        }
        // These counts are only printed, not asserted, since timing decides how the kills spread
        // over the cases.
        output.WriteLine($"{Kills} kills: {fromBackup} found only the backup (killed between the renames), {betweenSaves} between the two saves of a round, {aheadOfReport} after a round it had not yet reported");
    }

    /// <summary>The writer program, built next to the tests as a referenced project.</summary>
    internal static string WriterDllPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "CupRacer.SettingsWriter.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The settings writer is not built next to the tests", path);
            return path;
        }
    }

    /// <summary>
    /// Takes what stands before the first semicolon, so a text starting "12;" gives "round 12"; a
    /// text that is not empty must contain one.
    /// </summary>
    static string TextRound(string text) => text.Length == 0 ? "no round" : "round " + text[..text.IndexOf(';', StringComparison.Ordinal)];

    /// <summary>Starts the writer, lets it write for <paramref name="after"/> past its first round, kills it; the rounds it printed.</summary>
    async Task<List<string>> RunAndKill(TimeSpan after)
    {
        var start = new ProcessStartInfo(DesktopProgram.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { WriterDllPath, dir }) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start");
        var lines = new List<string>();
        var firstRound = new TaskCompletionSource();
        // Standard error is drained while the writer runs, as a full pipe would block it.
        var errors = process.StandardError.ReadToEndAsync();
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (lines) lines.Add(line);
                // Runs for each line, so it has to be TrySetResult: SetResult would throw on the
                // second one.
                firstRound.TrySetResult();
            }
        });
        try
        {
            await firstRound.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await Task.Delay(after);
        }
        finally
        {
            // In the finally block, so that a writer that prints nothing for 30 seconds is killed
            // too.
            process.Kill();
            await process.WaitForExitAsync();
        }
        // Lines still in the pipe at the kill are read before this completes; without the wait,
        // the last line could be older than the last round reported.
        await reading;
        Assert.True(lines.Count > 0, "the writer printed nothing: " + await errors);
        return lines;
    }
}
