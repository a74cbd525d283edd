using CupRacer.Bench.Harness;
using CupRacer.Bench.Race;
using CupRacer.Core;
using CupRacer.Race;

namespace CupRacer.Bench.Figures;

/// <summary>
/// Figure 4: how long <c>Game.EnterLevel</c> takes to build each of the maps, against loading the
/// start scene (which brings the game's services up). Every round starts a fresh engine, so each
/// map is read and built the way a player meets it, once per run of the game.
/// </summary>
static class LevelAssemblyFigure
{
    const int WarmUpRounds = 2;
    const int Rounds = 7;

    public static void Run(ResultTable table, TextWriter log)
    {
        var startScene = new List<double>();
        var maps = new List<double>[Game.MapCount];
        for (int n = 0; n < maps.Length; n++) maps[n] = new List<double>();

        for (int round = 0; round < WarmUpRounds + Rounds; round++)
        {
            using var session = new RaceSession(loadStartScene: false);
            long start = Clock.Now;
            GameSetup.LoadStartScene(session.Engine);
            double load = Clock.MicrosecondsSince(start) / 1000;
            // The first frame enters the stored level; from then on the maps are entered in turn.
            session.Engine.Step(RaceSession.FrameTime);
            // Alternate the order of the maps so that none always follows the same one.
            for (int k = 0; k < maps.Length; k++)
            {
                int n = round % 2 == 0 ? k : maps.Length - 1 - k;
                DataManager.Instance!.LevelId = n + 1;
                start = Clock.Now;
                session.Game.EnterLevel();
                double ms = Clock.MicrosecondsSince(start) / 1000;
                session.Engine.Step(RaceSession.FrameTime);
                if (round >= WarmUpRounds) maps[n].Add(ms);
            }
            if (round >= WarmUpRounds) startScene.Add(load);
        }

        double reference = Stats.Median(startScene);
        log.WriteLine($"  level assembly: start scene {Format.Ms(reference)}; " +
            string.Join(", ", maps.Select((m, i) => $"level{i + 1} {Format.Ms(Stats.Median(m))}")) + $"; {Rounds} rounds");
        table.Add(new Result("4 start scene load (reference)", Format.Ms(reference), "1×", "-", null));
        for (int n = 0; n < maps.Length; n++)
        {
            double ms = Stats.Median(maps[n]);
            table.Add(new Result($"4 Game.EnterLevel level{n + 1}", Format.Ms(ms), Format.Times(ms / reference), "-", null));
        }
    }
}
