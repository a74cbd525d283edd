using System.Diagnostics.CodeAnalysis;
using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Core;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Settings;
using CupRacer.Race;
using CupRacer.Replays;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Control;

/// <summary>How one level played by the human model ended.</summary>
/// <param name="Map">The map played.</param>
/// <param name="Seed">The seed of both the game and the model's noise.</param>
/// <param name="Won">The result screen said the level was passed.</param>
/// <param name="Finale">The racer reached the end platform and the finale played to its result.</param>
/// <param name="CourseCups">Cups on the course, as the course line listed them.</param>
/// <param name="CupsKept">Cups laid out at the finale beside the racer's own; 0 without a finale.</param>
/// <param name="BallsInCups">Balls that ended in a cup.</param>
/// <param name="BallsShot">Balls the finale shot (<see cref="HumanPlayer.BallsPerFinale"/>); 0 without a finale.</param>
/// <param name="Capped">The model stopped playing at its step limit before the race ended.</param>
/// <param name="Steps">Observation lines the model answered (a line over the limit counts too).</param>
/// <param name="Replay">The level as the control interface recorded it; none when it never ended.</param>
sealed record HumanRun(int Map, int Seed, bool Won, bool Finale, int CourseCups, int CupsKept, int BallsInCups, int BallsShot, bool Capped, int Steps, Replay? Replay = null);

/// <summary>
/// A model of a person playing, written against the control interface only: it sees the racer
/// (the observation lines) and the course (the course line) and does not search. A reaction time
/// after each landing it taps; when the hop it is in would come down in a gap or on a barrier it
/// taps once more in the air, also a reaction time late. Reaction times are drawn from
/// <see cref="ReactionMin"/> to <see cref="ReactionMax"/> seconds with its own seeded noise. That
/// is all it knows.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The watcher lives as long as the headless game it watches: disposing the game's engine drops its touch handler and its listener")]
sealed class HumanPlayer
{
    public const float ReactionMin = 0.15f;
    public const float ReactionMax = 0.40f;

    /// <summary>In the air the racer falls with the game's own gravity and nothing else (no world gravity, no drag).</summary>
    const float Gravity = Cfg.gravity;
    /// <summary>Half the racer's length along the course, for what it bumps into.</summary>
    const float HalfLength = 0.35f;
    /// <summary>Coming down this close behind a platform's front edge, the racer's back hangs over the water and it tips in.</summary>
    public const float EdgeMargin = 0.3f;
    /// <summary>Balls the finale shoots: the racer's PINGPONG_NUMBER.</summary>
    public const int BallsPerFinale = 20;
    /// <summary>Slower than this in both directions, the racer stands still, wherever it is.</summary>
    const float RestSpeed = 0.05f;
    const int RestSteps = 5;

    readonly Random noise;
    readonly int maxSteps;
    CourseLine? course;
    double? tapAt;
    bool judgeHop;
    int restingFor;
    double lastT;
    float dt = 0.02f;
    /// <summary>How high the racer's origin stands above what it stands on; seen at each landing.</summary>
    float standHeight = 0.5f;

    public HumanPlayer(int noiseSeed, int maxSteps = int.MaxValue)
    {
        noise = new Random(noiseSeed);
        this.maxSteps = maxSteps;
    }

    public CourseLine? Course => course;
    public ResultLine? Result { get; private set; }
    public int Steps { get; private set; }
    public bool Capped { get; private set; }
    public bool SawFinale { get; private set; }

    /// <summary>Whether it taps in the air when it sees a hop going wrong (off: it only looks, for testing its eye).</summary>
    public bool TapsInTheAir { get; init; } = true;

    /// <summary>Called with each prediction made in the air: the observation and the predicted landing.</summary>
    public Action<ObservationLine, Landing>? Predicted { get; set; }

    public enum Outcome { Platform, Gap, Barrier }

    public readonly record struct Landing(Outcome Outcome, float Z);

    /// <summary>The model's answer to one line of the driver (null for lines that take none, and to end the input at the cap).</summary>
    public string? Answer(string line)
    {
        switch (ControlLines.KindOf(line))
        {
            case ControlLines.Kind.Course:
                course = ControlLines.Course(line);
                return null;
            case ControlLines.Kind.Result:
                Result = ControlLines.Result(line);
                return null;
        }
        if (++Steps > maxSteps)
        {
            Capped = true;
            return null;
        }
        var o = ControlLines.Observation(line);
        if (o.T > lastT) dt = (float)(o.T - lastT);
        lastT = o.T;
        return Decide(o) ? "tap" : "wait";
    }

    bool Decide(ObservationLine o)
    {
        if (o.Has(RaceEvents.End)) SawFinale = true;
        bool racing = o.Status is "WAITIING" or "GAMING" && !o.InWater && !o.ReachedEnd;
        if (!racing)
        {
            tapAt = null;
            return false;
        }
        if (o.Has(RaceEvents.Kick))
        {
            tapAt = null;
            judgeHop = true;
            restingFor = 0;
        }
        // Standing still with nothing to do (in a cup, on a barrier's top, knocked over) is a landing to the eye too.
        restingFor = MathF.Abs(o.VY) < RestSpeed && MathF.Abs(o.VZ) < RestSpeed ? restingFor + 1 : 0;
        if (o.Has(RaceEvents.Landed) || (restingFor == RestSteps && tapAt == null))
        {
            if (o.Has(RaceEvents.Landed) && SurfaceUnder(o.Z) is float top) standHeight = o.Y - top;
            judgeHop = false;
            tapAt = o.T + Reaction();
        }
        else if (judgeHop && o.InAir)
        {
            judgeHop = false;
            var landing = Predict(o);
            Predicted?.Invoke(o, landing);
            if (landing.Outcome != Outcome.Platform && TapsInTheAir) tapAt = o.T + Reaction();
        }
        if (tapAt is double at && o.T >= at - 1e-6)
        {
            tapAt = null;
            return true;
        }
        return false;
    }

    float Reaction() => ReactionMin + (float)noise.NextDouble() * (ReactionMax - ReactionMin);

    RaceWatcher? watcher;
    Observation seen;

    /// <summary>
    /// The same person at a headless game: after each frame it sees what the control interface would
    /// show of the player's racer (and the course, once the level is built) and taps with the next
    /// frame when it would answer "tap". Disposing the game ends the watching.
    /// </summary>
    public void Look(HeadlessGame game)
    {
        if (watcher == null)
        {
            if (game.Game.level is not { } level || game.Run.Racer is not { } racer) return;
            watcher = new RaceWatcher(game.Engine, game.Game, racer);
            course = Line(CourseDescription.Read(level, DataManager.Instance!.LevelId, LevelBot.MapNumber(level.Name), racer.Transform.Position.X));
        }
        seen.T = game.Engine.Time.FrameTime;
        watcher.Observe(ref seen);
        var o = new ObservationLine(seen.T, seen.Status.ToString(), seen.Y, seen.Z, seen.VY, seen.VZ, seen.InAir, seen.InWater, seen.Cups, seen.ReachedEnd, seen.Events);
        if (o.T > lastT) dt = (float)(o.T - lastT);
        lastT = o.T;
        if (Decide(o)) game.Tap();
    }

    static CourseLine Line(CourseDescription c) =>
        new(c.Level, c.Map, [.. c.Platforms], [.. c.Cups], [.. c.Barriers], c.FinishZ, c.EndZ);

    /// <summary>Where the hop comes down, stepping the racer's fall as the game does: the fall speed grows by g·dt, then the racer moves.</summary>
    public Landing Predict(ObservationLine o)
    {
        var c = course ?? throw new InvalidOperationException("No course line yet");
        float y = o.Y, z = o.Z, vy = o.VY, vz = o.VZ;
        float lowest = float.PositiveInfinity;
        foreach (var p in c.Platforms) lowest = MathF.Min(lowest, p.TopY);
        for (int i = 0; i < 1000; i++)
        {
            vy -= Gravity * dt;
            y += vy * dt;
            z += vz * dt;
            float bottom = y - standHeight;
            foreach (var b in c.Barriers)
                if (z >= b.ZStart - HalfLength && z <= b.ZEnd + HalfLength && bottom < b.TopY) return new Landing(Outcome.Barrier, z);
            if (vy >= 0f) continue;
            if (SurfaceUnder(z) is float top && bottom <= top)
                return new Landing(SurfaceUnder(z - EdgeMargin) == null ? Outcome.Gap : Outcome.Platform, z);
            if (bottom < lowest - 1f) return new Landing(Outcome.Gap, z);
        }
        return new Landing(Outcome.Gap, z);
    }

    /// <summary>The top of what stands under <paramref name="z"/>: a platform, or the end platform, which a person sees level with the last one.</summary>
    float? SurfaceUnder(float z)
    {
        var c = course!;
        foreach (var p in c.Platforms)
            if (z >= p.ZStart && z <= p.ZEnd) return p.TopY;
        if (z >= c.EndZ && c.Platforms.Length > 0) return c.Platforms[^1].TopY;
        return null;
    }

    /// <summary>Plays map <paramref name="map"/> once, the game and the model's noise both seeded with <paramref name="seed"/>.</summary>
    public static HumanRun Play(int map, int seed, float maxSeconds = 150f)
    {
        var dir = Directory.CreateTempSubdirectory("cupracer-human-").FullName;
        try
        {
            StoreLevel(dir, map);
            var player = new HumanPlayer(seed, (int)(maxSeconds / 0.02f));
            Replay? replay = null;
            Conversation.Play(player.Answer, new ControlOptions { Seed = seed, DataDir = dir, Levels = 1, Recorded = r => replay = r });
            var r = player.Result;
            bool finale = player.SawFinale && r != null;
            return new HumanRun(map, seed,
                Won: r is { Won: true },
                Finale: finale,
                CourseCups: player.Course?.Cups.Length ?? 0,
                CupsKept: finale ? Math.Max(0, r!.Cups - 1) : 0,
                BallsInCups: r?.BallsInCups ?? 0,
                BallsShot: finale ? BallsPerFinale : 0,
                Capped: player.Capped,
                Steps: player.Steps,
                Replay: replay);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Puts the player's stored level at <paramref name="level"/>, so the game enters that map.</summary>
    public static void StoreLevel(string dataDir, int level)
    {
        var store = new SettingsStore(Path.Combine(dataDir, SettingsStore.DefaultFileName), new Log());
        store.SetInt("LEVELID", level);
        store.Save();
    }
}

/// <summary>What the human model came to on one map over many noise seeds.</summary>
/// <param name="Map">The map played.</param>
/// <param name="Runs">Runs played, one a seed.</param>
/// <param name="Wins">Runs that passed the level.</param>
/// <param name="Finales">Runs that reached the end platform and played the finale.</param>
/// <param name="CourseCups">The course cups of every run, summed.</param>
/// <param name="CupsKept">Cups laid out at the finales, summed (<see cref="HumanRun.CupsKept"/>).</param>
/// <param name="BallsInCups">Balls that ended in a cup, summed.</param>
/// <param name="BallsShot">Balls the finales shot, summed.</param>
/// <param name="Capped">Seeds whose race had not ended when the model stopped playing (never-ending races).</param>
/// <param name="FirstLoss">The first run that lost, to be watched when the figures fail a test.</param>
sealed record MapFigures(int Map, int Runs, int Wins, int Finales, int CourseCups, int CupsKept, int BallsInCups, int BallsShot, int[] Capped, HumanRun? FirstLoss = null)
{
    public double WinRate => Runs == 0 ? 0 : (double)Wins / Runs;

    /// <summary>Runs that reached the end platform; the others won by crossing the finish and falling short, or lost.</summary>
    public double FinaleRate => Runs == 0 ? 0 : (double)Finales / Runs;

    /// <summary>Cups laid out at the finale beside the racer's own, of all the course cups of every run.</summary>
    public double CupsKeptShare => CourseCups == 0 ? 0 : (double)CupsKept / CourseCups;

    public double BallsShare => BallsShot == 0 ? 0 : (double)BallsInCups / BallsShot;

    public static MapFigures Of(int map, IReadOnlyCollection<HumanRun> runs) => new(map, runs.Count,
        runs.Count(r => r.Won), runs.Count(r => r.Finale), runs.Sum(r => r.CourseCups), runs.Sum(r => r.CupsKept),
        runs.Sum(r => r.BallsInCups), runs.Sum(r => r.BallsShot), [.. runs.Where(r => r.Capped).Select(r => r.Seed)], runs.FirstOrDefault(r => !r.Won));

    /// <summary>Plays every map with seeds 1 to <paramref name="seeds"/>, several runs at once (each its own engine).</summary>
    public static List<MapFigures> Measure(IReadOnlyList<int> maps, int seeds, int parallelism)
    {
        var jobs = maps.SelectMany(m => Enumerable.Range(1, seeds).Select(s => (Map: m, Seed: s))).ToArray();
        var runs = new HumanRun[jobs.Length];
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = parallelism },
            i => runs[i] = HumanPlayer.Play(jobs[i].Map, jobs[i].Seed));
        return [.. maps.Select(m => Of(m, [.. runs.Where(r => r.Map == m)]))];
    }

    public static string Table(IEnumerable<MapFigures> figures)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| map | runs | won | finale | cups kept | balls in cups | never ended (seeds) |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var f in figures)
            sb.AppendLine(System.FormattableString.Invariant(
                $"| {f.Map} | {f.Runs} | {f.WinRate:P0} | {f.FinaleRate:P0} | {f.CupsKeptShare:P0} ({f.CupsKept}/{f.CourseCups}) | {f.BallsShare:P0} ({f.BallsInCups}/{f.BallsShot}) | {Seeds(f.Capped)} |"));
        return sb.ToString();
    }

    static string Seeds(int[] seeds) => seeds.Length == 0 ? "0" : $"{seeds.Length} ({string.Join(", ", seeds)})";
}
