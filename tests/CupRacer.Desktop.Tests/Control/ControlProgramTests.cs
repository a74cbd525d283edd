/*
 * Starts the desktop program headless as a child process and holds a whole conversation with it
 * through redirected streams. The test answers sixty observations, leaves the next one open, then
 * either sends a bad answer or just closes the input, and checks the exit code, both output
 * streams and the state the race reached.
 */
using System.Diagnostics;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Control;

/// <summary>The real program, played over its standard input and output as another program would.</summary>
[Trait("Category", "Long")] // the real program on its standard streams
public sealed class ControlProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-control-program-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(null, 0, "")]
    [InlineData("hop", 2, "got 'hop'")]
    public async Task The_program_talks_json_lines_on_its_standard_streams_only(string? lastAnswer, int expectedExit, string expectedError)
    {
        var start = new ProcessStartInfo(DesktopProgram.DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { DesktopProgram.DllPath, "--headless", "--control", "stdio", "--data-dir", dir, "--seed", "3" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the desktop program");
        // Standard error is drained from the start, alongside the conversation, because a full
        // pipe that nobody reads would block the program.
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));

        var lines = new List<string>();
        for (int answered = 0; answered <= 60;)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("The program stopped talking");
            lines.Add(line);
            // Only observations are counted and answered; other lines are just kept. At the 61st
            // the count goes from 60 to 61 without a reply, which ends the loop.
            if (ControlLines.KindOf(line) != ControlLines.Kind.Observation || answered++ == 60) continue;
            // The count has already been raised, so 21 means the 21st observation.
            await process.StandardInput.WriteLineAsync(answered == 21 ? "tap" : "wait");
            await process.StandardInput.FlushAsync(timeout.Token);
        }
        if (lastAnswer != null)
        {
            await process.StandardInput.WriteLineAsync(lastAnswer);
            await process.StandardInput.FlushAsync(timeout.Token);
        }
        // End of input tells the program that no more answers will come; the read below returns
        // only once the program closes its output.
        process.StandardInput.Close();
        var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(expectedExit, process.ExitCode);
        Assert.Equal("", rest); // nothing after the step left unanswered, and no log on the protocol's stream
        Assert.Equal(ControlLines.Kind.Course, ControlLines.KindOf(lines[0]));
        // One course line and 61 observations.
        Assert.Equal(62, lines.Count);
        Assert.Equal("GAMING", ControlLines.Observation(lines[^1]).Status); // the tap at step 21 started the race
        Assert.Contains(expectedError, await errors);
        if (expectedError == "") Assert.Equal("", await errors);
    }
}
