using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Race;

namespace CupRacer.Tests.Racers;

public class ComputerRacerTests
{
    /// <summary>A computer racer on a ground box, as the race controller builds one (driver first, then racer).</summary>
    static (MotionRig Rig, Charactor Racer, AIController Driver) OnGround(bool withKickRule)
    {
        var rig = new MotionRig(at: new Vector3(0f, 1.2f, 0f), firstFrame: false);
        var ground = new SceneObject("ground") { Tag = "ground" };
        ground.Transform.Position = new Vector3(0f, -1f, 50f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 120f);
        var racerObject = rig.Racer.SceneObject;
        EngineObject.DestroyImmediate(rig.Racer);
        var driver = racerObject.AddComponent<AIController>();
        if (!withKickRule) driver.KickRule = null;
        var racer = racerObject.AddComponent<Charactor>();
        racer.isAI = true;
        racer.id = 1;
        return (rig, racer, driver);
    }

    [Fact]
    public void A_racer_past_the_finish_draws_no_more_random_numbers()
    {
        var (rig, racer, _) = OnGround(withKickRule: true);
        using var _ = rig;
        rig.Frames(2);
        racer.isReachEnd = true;
        var random = rig.Engine.Random;
        var mirror = new EngineRandom(random.Seed);
        rig.Frames(1);
        int drawnSoFar = 0;
        int next = random.Range(0, 1_000_000);
        // Find where the live generator stands in the seeded sequence, then check it does not move on.
        while (mirror.Range(0, 1_000_000) != next && drawnSoFar < 100_000) drawnSoFar++;
        rig.Frames(50);
        int after = random.Range(0, 1_000_000);
        Assert.Equal(mirror.Range(0, 1_000_000), after); // fifty frames past the finish took nothing from the generator
    }

    [Fact]
    public void Without_a_kick_rule_a_racer_moves_only_by_its_first_landing()
    {
        var (rig, racer, _) = OnGround(withKickRule: false);
        using var _ = rig;
        rig.Frames(150); // three seconds: the first landing kicks once, then nothing more
        float z = racer.Transform.Position.Z;
        Assert.InRange(z, 3.5f, 5f); // one hop forward
        rig.Frames(250);
        Assert.InRange(racer.Transform.Position.Z, z - 0.1f, z + 0.1f); // and no second hop ever
    }

    [Fact]
    public void With_the_kick_rule_a_racer_keeps_hopping_along_the_course()
    {
        var (rig, racer, _) = OnGround(withKickRule: true);
        using var _ = rig;
        rig.Frames(400); // eight seconds
        Assert.True(racer.Transform.Position.Z > 12f, $"only reached z {racer.Transform.Position.Z}"); // several hops, each after a press time of the table
        Assert.NotEqual(CharactorStatus.Died, racer.Status);
    }

    [Fact]
    public void Rivals_far_behind_the_player_keep_their_own_cups()
    {
        using var run = new RaceRun(stored: s => s.SetInt(Game.RivalsKey, 1));
        var rivals = run.Game.players.Skip(1).Select(p => p.GetComponent<Charactor>()!).ToList();
        Assert.Equal(2, rivals.Count);
        var ownCups = rivals.Select(r => r.Transform.GetChildByName("Paper cup")!.SceneObject).ToList();

        // The player's racer far ahead: the clean-up takes course cups left behind, not the rivals' stacks.
        var player = run.Racer;
        player.Body.IsKinematic = true;
        player.Transform.Position = rivals[0].Transform.Position + new Vector3(0f, 0f, Cup.KeepBehind + 5f);
        run.Frames(10);

        foreach (var (rival, cup) in rivals.Zip(ownCups))
        {
            Assert.True(cup.IsAlive(), $"{rival.SceneObject.Name} lost its own cup");
            Assert.Equal("cups", cup.Transform.Parent!.Name);
        }
    }

    [Fact]
    public void The_timing_table_has_its_eight_rows()
    {
        var presses = AIController.Timings.Select(o => o.press_time).ToArray();
        Assert.Equal([0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 0.8f, 0.7f, 0.6f], presses);
        Assert.All(AIController.Timings, o => Assert.Equal(o.press_time, o.unPress_time));
        Assert.All(AIController.Timings, o => Assert.Equal((1, 1), (o.press, o.unPress)));
    }
}
