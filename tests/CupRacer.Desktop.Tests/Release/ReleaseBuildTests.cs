using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using CupRacer.Tests.Window;

namespace CupRacer.Tests.Release;

/// <summary>The players' build, made by the release script and run the way a player's machine would run it.</summary>
/// <remarks>Alone: the build takes every core for a while, which would slow the timed tests beside it.</remarks>
[Collection(RunsAlone.Name)]
public sealed class ReleaseBuildTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-release-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    static string Repository()
    {
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at != null; at = at.Parent)
            if (File.Exists(Path.Combine(at.FullName, "CupRacer.slnx"))) return at.FullName;
        throw new DirectoryNotFoundException($"No CupRacer.slnx above {AppContext.BaseDirectory}");
    }

    [SkippableFact]
    [Trait("Category", "Long")]
    public async Task The_linux_build_runs_without_dotnet_and_wins_level_one()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64, "the test runs the linux-x64 build, so it needs a linux-x64 machine");
        var output = Path.Combine(dir, "out");
        var build = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(Repository(), "tools", "release.sh"), "--rid", "linux-x64", "--out", output, "--no-archive" })
            build.ArgumentList.Add(a);
        // The test runner's own MSBuild settings would steer the script's build.
        foreach (var name in build.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            build.Environment.Remove(name);
        var host = DesktopProgram.DotnetHost();
        if (Path.IsPathRooted(host)) build.Environment["PATH"] = Path.GetDirectoryName(host) + Path.PathSeparator + build.Environment["PATH"];
        var built = await DesktopProgram.RunAsync(build, TimeSpan.FromMinutes(4));
        Assert.True(built.ExitCode == 0, built.ToString());

        var folder = Path.Combine(output, "CupRacer-linux-x64");
        foreach (var part in new[] { "CupRacer", "libraylib.so", "CupRacer.desktop", "install-desktop-entry.sh", "assets/Textures/AppIcon.png" })
            Assert.True(File.Exists(Path.Combine(folder, part)), $"the build lacks {part}");

        // A machine without .NET: nothing on the PATH (an empty folder), no .NET variables, a home of its own.
        var nothing = Directory.CreateDirectory(Path.Combine(dir, "empty-bin")).FullName;
        var play = new ProcessStartInfo(Path.Combine(folder, "CupRacer"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = nothing,
        };
        play.Environment.Clear();
        play.Environment["PATH"] = nothing;
        play.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        // This machine has .NET in its usual place, where a program that needs one would find it anyway:
        // the host's own trace tells whether it ran on the runtime it carries.
        var trace = Path.Combine(dir, "host-trace.txt");
        play.Environment["COREHOST_TRACE"] = "1";
        play.Environment["COREHOST_TRACEFILE"] = trace;
        foreach (var a in new[] { "--headless", "--autoplay", "--levels", "1", "--data-dir", Path.Combine(dir, "data") })
            play.ArgumentList.Add(a);
        var run = await DesktopProgram.RunAsync(play, TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, run.ToString());
        var hostTrace = File.ReadAllText(trace);
        Assert.Contains("Executing as a self-contained app", hostTrace);
        if (Path.IsPathRooted(host)) Assert.DoesNotContain(Path.GetDirectoryName(Path.GetFullPath(host))!, hostTrace);
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => l.StartsWith('{'));
        using var result = JsonDocument.Parse(line);
        Assert.Equal(1, result.RootElement.GetProperty("level").GetInt32());
        Assert.True(result.RootElement.GetProperty("won").GetBoolean(), line);
    }
}
