using System.Runtime.CompilerServices;
using CupRacer.Replays;
using Xunit.Sdk;

namespace CupRacer.Tests.Replays;

/// <summary>A race a test played headless: where it started and the frames it tapped in, up to where the test stopped it.</summary>
public sealed record PlayedRace(LevelStart Start, IReadOnlyList<int> Taps)
{
    /// <summary>The race as a replay, played once headless for its level, map and result line.</summary>
    public Replay ToReplay() => ReplayPlayer.Record("test", Start, Taps);
}

/// <summary>
/// A race test that fails leaves its race behind to be watched: on an assertion failure the replay
/// goes to replays/&lt;test&gt;-&lt;case&gt;.json next to the test's output, and the failure's message
/// gives the command that plays it in a window.
/// </summary>
public static class FailureReplay
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "replays");

    /// <summary>
    /// Runs <paramref name="assertions"/>; when one fails, writes the replay <paramref name="replay"/>
    /// gives (none: nothing to watch) and fails with the same message and the command added.
    /// </summary>
    public static void Check(Func<Replay?> replay, string @case, Action assertions, [CallerMemberName] string test = "")
    {
        try
        {
            assertions();
        }
        catch (XunitException failure)
        {
            string watch;
            try
            {
                watch = replay() is { } r ? "Watch the race: " + Command(Write(r, test, @case)) : "(no race to watch)";
            }
            catch (Exception e) when (e is not XunitException)
            {
                watch = $"(the race's replay could not be written: {e.GetType().Name}: {e.Message})";
            }
            throw new FailureWithReplay(failure.Message + Environment.NewLine + watch, failure);
        }
    }

    /// <summary>Writes the replay as &lt;test&gt;-&lt;case&gt;.json in <see cref="Folder"/>; returns its path.</summary>
    public static string Write(Replay replay, string test, string @case)
    {
        var name = string.Concat($"{test}-{@case}".Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        var path = Path.Combine(Folder, name + ".json");
        replay.Write(path);
        return path;
    }

    /// <summary>How to watch <paramref name="path"/> from the repository's root.</summary>
    public static string Command(string path) => $"dotnet run --project src/CupRacer.Desktop -c Release -- --replay {path}";
}

/// <summary>An assertion failure of a race test, with how to watch the race added to its message.</summary>
public sealed class FailureWithReplay(string message, Exception inner) : XunitException(message, inner)
{
    public override string? StackTrace => InnerException?.StackTrace;
}
