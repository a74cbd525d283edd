using CupRacer.Core;
using CupRacer.Engine.Settings;

namespace CupRacer.Bot;

public enum AttemptOutcome
{
    /// <summary>The racer came to rest on the course after the last tap.</summary>
    Landed,
    /// <summary>The racer reached the end platform: the finale started.</summary>
    Finished,
    /// <summary>The racer crossed the finish line but fell short of the end platform: a win without the finale.</summary>
    Crossed,
    /// <summary>The racer fell into the water or died.</summary>
    Lost,
    /// <summary>The racer did not come to rest in time, or a tap did not launch it.</summary>
    Stuck,
}

/// <summary>
/// How a candidate schedule ended: where the racer stood, how many cups it held and how many it could
/// still reach, and the depth of the nearest of those (NaN without one).
/// </summary>
public readonly record struct AttemptResult(AttemptOutcome Outcome, int Frame, float Z, int Cups, int CupsAhead, float NextCupZ = float.NaN)
{
    public bool Alive => Outcome is AttemptOutcome.Landed or AttemptOutcome.Finished or AttemptOutcome.Crossed;

    /// <summary>No tap changes anything any more: the racer is through the finish.</summary>
    public bool Terminal => Outcome is AttemptOutcome.Finished or AttemptOutcome.Crossed;

    /// <summary>
    /// Cups held plus cups still standing ahead: the most this run could end with. A win without
    /// the finale lays out no cups at all, so it ranks below every run still on the course.
    /// </summary>
    public int Potential => Outcome == AttemptOutcome.Crossed ? -1 : Cups + CupsAhead;
}

/// <summary>
/// Plays candidate schedules from the start of the level, each in a fresh engine over its own
/// temporary data folder that holds a copy of the player's settings, so the searches never touch the
/// real save and every candidate starts from the same state as the real play will. The settings are
/// read once, when the runner is made; the folders live in a <see cref="ScratchFolder"/>.
/// </summary>
public sealed class AttemptRunner : IDisposable
{
    /// <summary>Slower than this (units per second) for <see cref="RestTime"/> counts as at rest, even off the ground.</summary>
    const float RestSpeed = 0.05f;
    const float RestTime = 0.3f;

    /// <summary>Time a tap has to launch the racer (and the start to drop it onto the course).</summary>
    const float LaunchTime = 1f;

    readonly BotOptions options;
    readonly (string Name, byte[] Bytes)[] save;
    readonly ScratchFolder scratch;
    int attempts;
    long framesRun;

    /// <exception cref="PlayerDataException">The player's settings (or their backup) are there but cannot be read.</exception>
    public AttemptRunner(BotOptions options, string playerDataDir)
    {
        this.options = options;
        save = ReadSave(Path.Combine(playerDataDir, SettingsStore.DefaultFileName));
        scratch = ScratchFolder.Create();
    }

    /// <summary>The settings file and its backup as they are now, each if it is there.</summary>
    static (string, byte[])[] ReadSave(string settings)
    {
        var files = new List<(string, byte[])>();
        foreach (var file in new[] { settings, settings + ".bak" })
        {
            // A folder in the file's place counts as a file that cannot be read, not as no file.
            if (!File.Exists(file) && !Directory.Exists(file)) continue;
            try { files.Add((Path.GetFileName(file), File.ReadAllBytes(file))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PlayerDataException($"The player's settings '{file}' cannot be read: {e.Message}", e);
            }
        }
        return files.ToArray();
    }

    /// <summary>Frames played so far by all the runs on copies, each from the start of the level.</summary>
    public long FramesRun => Interlocked.Read(ref framesRun);

    /// <summary>Plays each schedule on its own thread, up to <see cref="BotOptions.Parallelism"/> at once; results in input order.</summary>
    public AttemptResult[] EvaluateAll(IReadOnlyList<TapSchedule> schedules)
    {
        var results = new AttemptResult[schedules.Count];
        Parallel.For(0, schedules.Count, new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism },
            i => results[i] = Evaluate(schedules[i]));
        return results;
    }

    /// <summary>Plays the schedule until the racer comes to rest after its last tap, finishes, or is lost.</summary>
    public AttemptResult Evaluate(TapSchedule schedule) => OnCopy(schedule, run => Watch(run, schedule.LastFrame));

    /// <summary>The level number the player's data holds, as the game reads it when it starts.</summary>
    /// <exception cref="Race.LevelBuildException">That level cannot be built: there is nothing to search.</exception>
    public int StoredLevel() => OnCopy(TapSchedule.Empty, run =>
    {
        run.Step();
        run.ThrowIfNotBuilt();
        return DataManager.Instance!.LevelId;
    });

    T OnCopy<T>(TapSchedule schedule, Func<LevelRun, T> play)
    {
        var dir = Path.Combine(scratch.Path, "a" + Interlocked.Increment(ref attempts));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var (name, bytes) in save) File.WriteAllBytes(Path.Combine(dir, name), bytes);
            using var run = new LevelRun(options, dir, schedule);
            try { return play(run); }
            finally { Interlocked.Add(ref framesRun, run.Frame); }
        }
        finally
        {
            TryDelete(dir);
        }
    }

    AttemptResult Watch(LevelRun run, int lastTap)
    {
        int restFrames = options.Frames(RestTime), launchFrames = options.Frames(LaunchTime);
        int limit = Math.Max(lastTap, 0) + options.Frames(options.SettleLimit);
        bool airborne = false;
        int slow = 0;
        while (run.Frame <= limit)
        {
            run.Step();
            var s = run.Observe();
            if (s.ReachedEnd) return Through(run, s);
            if (s.Lost) return new AttemptResult(AttemptOutcome.Lost, s.Frame, s.Z, s.Cups, 0);
            if (run.Frame <= lastTap) continue;
            slow = s.Speed < RestSpeed ? slow + 1 : 0;
            if (s.InAir) airborne = true;
            if (airborne && (!s.InAir || slow >= restFrames))
            {
                var (ahead, next) = run.CupsAhead();
                return new AttemptResult(AttemptOutcome.Landed, s.Frame, s.Z, s.Cups, ahead, next);
            }
            if (!airborne && run.Frame > lastTap + launchFrames) break;
        }
        var end = run.Observe();
        return new AttemptResult(AttemptOutcome.Stuck, end.Frame, end.Z, end.Cups, 0);
    }

    /// <summary>Past the finish line no tap counts: the racer either reaches the end platform or drops short of it.</summary>
    AttemptResult Through(LevelRun run, RaceState crossing)
    {
        int limit = run.Frame + options.Frames(options.SettleLimit);
        while (run.Frame <= limit)
        {
            if (run.FinaleStarted) return new AttemptResult(AttemptOutcome.Finished, run.Frame, run.Observe().Z, crossing.Cups, 0);
            var s = run.Observe();
            if (s.InWater || s.Dead) break;
            run.Step();
        }
        var end = run.Observe();
        return new AttemptResult(AttemptOutcome.Crossed, end.Frame, end.Z, crossing.Cups, 0);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => scratch.Dispose();
}

/// <summary>The player's data the bot plays from cannot be read.</summary>
public sealed class PlayerDataException(string message, Exception inner) : Exception(message, inner);
