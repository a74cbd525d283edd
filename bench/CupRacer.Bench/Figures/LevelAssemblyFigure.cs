using System.Globalization;
using System.Runtime;
using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Bench.Window;
using CupRacer.Core;
using CupRacer.Engine.Rendering;
using CupRacer.Race;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 4: how long a level takes to come up: <c>Game.EnterLevel</c> and the first frame after
/// it (its starts, the first physics step, the first walk of the cameras with the water's
/// reflection), for each of the maps, with a renderer that walks the cameras as a window does.
/// Warm: every round starts a fresh engine in this process, which has built levels before. Cold: the
/// first level of a fresh process (<see cref="ColdFlag"/>), what a player waits for after the start
/// scene, median of a few processes, each running this bench published as the players' program is
/// (<see cref="PlayerBuild"/>). The start scene's load is a reference.
/// </summary>
static class LevelAssemblyFigure
{
    public const string ColdFlag = "--cold-level-run";
    const string ColdPrefix = "cold-level-result";
    const int WarmUpRounds = 2;
    const int Rounds = 7;
    const int ColdRuns = 3;
    const double WarmTarget = 20, ColdFactor = 3;

    public static void Run(ResultTable table, TextWriter log)
    {
        var startScene = new List<double>();
        var maps = new List<double>[Game.MapCount];
        for (int n = 0; n < maps.Length; n++) maps[n] = new List<double>();

        for (int round = 0; round < WarmUpRounds + Rounds; round++)
        {
            using var session = NewSession();
            long start = Clock.Now;
            GameSetup.LoadStartScene(session.Engine);
            double load = Clock.MicrosecondsSince(start) / 1000;
            // The first frame enters the stored level; from then on the maps are entered in turn.
            session.Engine.Step(RaceSession.FrameTime);
            session.Engine.Step(RaceSession.FrameTime);
            // Alternate the order of the maps so that none always follows the same one.
            for (int k = 0; k < maps.Length; k++)
            {
                int n = round % 2 == 0 ? k : maps.Length - 1 - k;
                DataManager.Instance!.LevelId = n + 1;
                start = Clock.Now;
                session.Game.EnterLevel();
                session.Engine.Step(RaceSession.FrameTime);
                double ms = Clock.MicrosecondsSince(start) / 1000;
                session.Engine.Step(RaceSession.FrameTime);
                if (round >= WarmUpRounds) maps[n].Add(ms);
            }
            if (round >= WarmUpRounds) startScene.Add(load);
        }

        double reference = Stats.Median(startScene);
        log.WriteLine($"  level assembly (EnterLevel and the first frame after it, the cameras walked as in a window): start scene {Format.Ms(reference)}; " +
            string.Join(", ", maps.Select((m, i) => $"level{i + 1} {Format.Ms(Stats.Median(m))}")) + $"; {Rounds} rounds");
        table.Add(new Result("4 start scene load (reference)", Format.Ms(reference), "1×", "-", null));
        double worst = 0;
        for (int n = 0; n < maps.Length; n++)
        {
            double ms = Stats.Median(maps[n]);
            worst = Math.Max(worst, ms);
            table.Add(new Result($"4 EnterLevel + first frame, level{n + 1}, warm", Format.Ms(ms), Format.Times(ms / reference), $"≤ {WarmTarget:0} ms", ms <= WarmTarget)
            { Short = ms <= WarmTarget ? null : $"{ms - WarmTarget:0.0} ms over" });
        }
        Cold(table, log);
    }

    static RaceSession NewSession() => new(loadStartScene: false, beforeStart: e => e.Renderer = new HeadlessRenderer { ActsAsDrawing = true });

    static void Cold(ResultTable table, TextWriter log)
    {
        const string name = "4 EnterLevel + first frame, first level of a cold process";
        double target = WarmTarget * ColdFactor;
        var times = new List<double>();
        var jit = new List<double>();
        var methods = new List<double>();
        // The players' build, compiled ahead of time; dotnet run's build would time the JIT's work instead.
        var (program, failure) = PlayerBuild.Publish();
        if (program == null) failure = "no build as the players get it: " + failure;
        else failure = null;
        for (int i = 0; i < ColdRuns && failure == null; i++)
        {
            var (exitCode, output, errors) = ChildRun.Run(WindowLaunch.Direct, program!, [ColdFlag], TimeSpan.FromSeconds(60));
            var parts = ChildRun.ResultLine(output, ColdPrefix);
            if (parts == null) failure = ChildRun.WhyNoResult(exitCode, errors);
            else
            {
                times.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
                jit.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                methods.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            }
        }
        if (failure != null)
        {
            log.WriteLine($"  cold level assembly: skipped, {failure}");
            table.Add(new Result(name, "skipped", "-", $"≤ {target:0} ms", null));
            return;
        }
        double ms = Stats.Median(times);
        log.WriteLine($"  cold level assembly: the first level of a fresh process, {string.Join(", ", times.Select(Format.Ms))}; median {Format.Ms(ms)}, " +
            $"of which compiling {Stats.Median(methods):0} methods {Format.Ms(Stats.Median(jit))} (in this bench published as tools/release.sh publishes the game: self-contained, one file, composite ReadyToRun)");
        table.Add(new Result(name, Format.Ms(ms), Format.Times(ms / WarmTarget) + " of 20 ms", $"≤ {target:0} ms", ms <= target)
        { Short = ms <= target ? null : $"{ms - target:0} ms over" });
    }

    /// <summary>The cold side's own process: the start scene, then the frame that enters the stored level and the one after it, timed.</summary>
    public static int RunCold()
    {
        using var session = NewSession();
        GameSetup.LoadStartScene(session.Engine);
        var jitBefore = JitInfo.GetCompilationTime();
        long methodsBefore = JitInfo.GetCompiledMethodCount();
        long start = Clock.Now;
        // The first frame starts the game's services, which enter the stored level.
        session.Engine.Step(RaceSession.FrameTime);
        session.Engine.Step(RaceSession.FrameTime);
        double ms = Clock.MicrosecondsSince(start) / 1000;
        double jit = (JitInfo.GetCompilationTime() - jitBefore).TotalMilliseconds;
        long methods = JitInfo.GetCompiledMethodCount() - methodsBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ColdPrefix} {ms} {jit} {methods}"));
        return 0;
    }
}
