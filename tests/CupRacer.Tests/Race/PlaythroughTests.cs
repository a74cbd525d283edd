using System.Numerics;
using CupRacer.Race;

namespace CupRacer.Tests.Race;

/// <summary>Level 1 played headless at 60 frames a second with taps at fixed times.</summary>
public class PlaythroughTests
{
    const float Dt = 1f / 60f;
    const int FirstTap = 120; // 2 s in: the racer has made its own first hop and stands
    const int TapEvery = 150; // 2.5 s: time to land, and to stop rocking after dropping into a cup
    const int Taps = 6;

    /// <summary>Where the racer stands just before each tap, and after the last hop.</summary>
    static List<Vector3> Play(Action<RaceRun, int>? atEachStand = null)
    {
        using var run = new RaceRun(seed: 1);
        var stands = new List<Vector3>();
        for (int frame = 1; frame <= FirstTap + Taps * TapEvery; frame++)
        {
            int k = frame - FirstTap;
            if (k >= 0 && k % TapEvery == 0)
            {
                atEachStand?.Invoke(run, k / TapEvery);
                stands.Add(run.Racer.Transform.Position);
                if (k / TapEvery == Taps) break;
                run.Engine.Input.QueueTap(RaceRun.OpenScreen);
            }
            run.Engine.Step(Dt);
        }
        Assert.Equal(0, run.Engine.FaultCount);
        return stands;
    }

    [Fact]
    public void Each_tap_is_one_hop_forward_and_the_racer_lands_upright()
    {
        var stacks = new List<int>();
        var stands = Play((run, i) =>
        {
            var racer = run.Racer;
            stacks.Add(racer.CollectedCups.Count);
            Assert.False(racer.IsInAir, $"landed before tap {i}");
            float p = racer.NormBodyAngle();
            Assert.True(MathF.Min(p, 360f - p) < 6f, $"upright before tap {i} (pitch {p})");
            Assert.Equal(i == 0 ? GameStatus.WAITIING : GameStatus.GAMING, run.Game.gameStatus);
            if (i == Taps) Assert.NotEmpty(racer.CollectedCups); // the cup at 8.5 is on the way
        });

        Assert.InRange(stands[0].Z, 3.9f, 4.5f); // the racer's own hop off the spawn point
        for (int i = 1; i < stands.Count; i++)
        {
            Assert.InRange(stands[i].Z - stands[i - 1].Z, 3.8f, 4.5f); // about 4.25 a hop
            // On the platforms (top at 0.5), or in a cup on them: each cup in the stack stands the racer a little taller.
            Assert.InRange(stands[i].Y, 0.9f, 1.3f + 0.15f * stacks[i]);
            Assert.Equal(0f, stands[i].X, 4); // the course is a line along z
        }
    }

    [Fact]
    public void The_same_seed_and_taps_replay_the_same_race()
    {
        Assert.Equal(Play(), Play());
    }
}
