using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace CupRacer.Bench.Harness;

/// <summary>
/// This bench published for this machine the way tools/release.sh publishes the game for players:
/// self-contained, one file, compiled ahead of time as PlayerBuild.props says. A figure about a
/// fresh process runs its side in this build, so it times the code players run, not the JIT's work
/// on a developer build.
/// </summary>
static class PlayerBuild
{
    static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(5);

    /// <summary>The published program, built now (an unchanged project publishes again quickly); null with why it cannot be.</summary>
    public static (string? Program, string Why) Publish()
    {
        var project = typeof(PlayerBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ProjectPath")?.Value;
        if (project == null || !File.Exists(project)) return (null, "the bench's project file is not where it was built");
        string rid = RuntimeInformation.RuntimeIdentifier;
        string root = Path.Combine(Path.GetDirectoryName(project)!, "bin", "player-build", rid);
        string output = Path.Combine(root, "out");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "publish", project, "-c", "Release", "-r", rid, "--self-contained", "true",
            "--artifacts-path", Path.Combine(root, "build"), "-o", output,
            // The runtime this bench runs on, which is the one its packs are there for.
            $"-p:RuntimeFrameworkVersion={Environment.Version}",
            "-p:PublishSingleFile=true", "-p:DebugType=embedded", "-nologo", "-v", "quiet",
        })
            start.ArgumentList.Add(a);
        using var publish = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish did not start");
        var said = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(PublishLimit))
        {
            publish.Kill(entireProcessTree: true);
            return (null, $"publishing the bench did not finish within {PublishLimit.TotalMinutes:0} min");
        }
        if (publish.ExitCode != 0)
        {
            var last = (said.Result + errors.Result).Split('\n').LastOrDefault(l => l.Trim().Length > 0)?.Trim();
            return (null, $"publishing the bench failed ({last ?? $"exit code {publish.ExitCode}"})");
        }
        string program = Path.Combine(output, OperatingSystem.IsWindows() ? "CupRacer.Bench.exe" : "CupRacer.Bench");
        return File.Exists(program) ? (program, "") : (null, $"the published bench '{program}' is missing");
    }
}
