/*
 * Plays a whole level with scheduled taps and follows it in order: two cups collected, the end
 * platform, the layout on the table, the toss and the result. The stages form one test because
 * each starts from the state the previous one left, and RunUntil moves the game from one to the
 * next. xUnit builds a new instance for each test, so the game field is fresh and is disposed with
 * it.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Racers;

/// <summary>Level 1 from its start scene, played by fixed taps: a tap every 1.6 s from 2.2 s on.</summary>
public sealed class FinaleLevelOneTests : IDisposable
{
    readonly HeadlessGame game = new(HeadlessGame.Every(2.2f, 1.6f, 12));

    public void Dispose() => game.Dispose();

    [Fact]
    public void Fixed_taps_stack_two_cups_reach_the_table_lay_them_out_toss_twenty_balls_and_end_the_race()
    {
        var racer = game.Racer;
        var stack = racer.Transform.GetChildByName("cups")!;
        var stackAtHint = new List<Matrix4x4>();
        // The stack travels on with the racer, so its matrix is taken at the moment of the hint.
        // Only hints with number 1 are kept, which matches the filter on game.Hints below and lets
        // k - 1 index both lists.
        EventManager.Instance!.On(CTEventType.HINT_NUMBER, args =>
        {
            if ((int)args[1] == 1) stackAtHint.Add(stack.LocalToWorldMatrix);
        });

        for (int k = 1; k <= 2; k++)
        {
            Assert.True(game.RunUntil(g => g.Racer.CollectedCups.Count == k, 12f), $"cup {k} was collected");
            // Gives the collected cup time to reach its slot: the first ends at -0.15 under the
            // stack node, the second at -0.30.
            game.RunFor(0.15f);
            var cup = racer.CollectedCups[k - 1].Transform;
            Assert.Equal(-0.15f * k, cup.LocalPosition.Y, 1e-4f);
            Assert.Equal(new Vector2(0f, 0f), new Vector2(cup.LocalPosition.X, cup.LocalPosition.Z));
            var hint = game.Hints.FindAll(h => h.Number == 1)[k - 1];
            Assert.True(Vector3.Distance(Vector3.Transform(cup.LocalPosition, stackAtHint[k - 1]), hint.Position) < 1e-4f,
                $"hint {k} at {hint.Position}, the cup's slot");
        }

        Assert.True(game.RunUntil(_ => DataManager.cupTotal > 0, 12f), "the racer reached the end platform");
        Assert.True(racer.isReachEnd);
        // The two collected cups and the racer's own.
        Assert.Equal(3, DataManager.cupTotal);
        game.RunFor(0.4f);
        var g = game.Game;
        // The table positions are derived from the platform: 2 above the end position, with the
        // first row 2 before the circle platform. Cups in a row stand 0.85 apart, so a pair sits
        // at -0.425 and 0.425.
        float y = g.end_pos.Y + 2f, z0 = g.circlePlat_pos.Z - 2f;
        var onTable = g.cups.ConvertAll(c => (c.Transform.Position, c.GetComponent<Cup>()!.row));
        Assert.Equal(3, onTable.Count);
        // Rows of two and one: the newest cup on the left of the first row, the own cup alone behind.
        Assert.Contains((new Vector3(-0.425f, y, z0), 1), onTable);
        Assert.Contains((new Vector3(0.425f, y, z0), 1), onTable);
        Assert.Contains((new Vector3(0f, y, z0 + 0.85f), 2), onTable);

        Assert.True(game.RunUntil(x => x.Game.pingpongs.Count > 0, 3f), "the camera swung over and the toss began");
        float firstBall = game.Engine.Time.FrameTime;
        Assert.True(game.RunUntil(x => x.Racer.Status == CharactorStatus.Win_Pose, 3f));
        Assert.Equal(20, g.pingpongs.Count);
        // Twenty balls in about 2 s is 0.1 s per ball. The bounds leave a few frames of play,
        // since both moments are only noticed at frame ends.
        Assert.InRange(game.Engine.Time.FrameTime - firstBall, 2f - 2 * HeadlessGame.FrameStep, 2f + HeadlessGame.FrameStep);

        Assert.True(game.RunUntil(x => x.Game.gameStatus == GameStatus.READY_SETTLE, 0.1f));
        float settling = game.Engine.Time.FrameTime;
        Assert.True(game.RunUntil(x => x.Game.gameStatus == GameStatus.SETTLE, 2f), "GAME_OVER came");
        Assert.Equal(1.5f, game.Engine.Time.FrameTime - settling, 0.02f);
        Assert.True(game.Run.Hud!.isPass);
        // Passing level 1 has moved the stored level on to 2.
        Assert.Equal(2, DataManager.Instance!.LevelId);
    }
}
