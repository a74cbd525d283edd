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
    /// <summary>
    /// A computer racer over ground boxes (z from, z to), as the race controller builds one (driver
    /// first, then racer); the race already running unless <paramref name="racing"/> is false.
    /// </summary>
    static (MotionRig Rig, Charactor Racer, AIController Driver) OnGround(bool withKickRule, bool racing = true, params (float From, float To)[] platforms)
    {
        var rig = new MotionRig(at: new Vector3(0f, 1.2f, 0f), firstFrame: false);
        if (platforms.Length == 0) platforms = [(-10f, 110f)];
        foreach (var (from, to) in platforms)
        {
            var ground = new SceneObject("ground") { Tag = "ground" };
            ground.Transform.Position = new Vector3(0f, -1f, (from + to) / 2f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, to - from);
        }
        var racerObject = rig.Racer.SceneObject;
        EngineObject.DestroyImmediate(rig.Racer);
        var driver = racerObject.AddComponent<AIController>();
        if (!withKickRule) driver.KickRule = null;
        var racer = racerObject.AddComponent<Charactor>();
        racer.isAI = true;
        racer.id = 1;
        if (racing) Game.Instance!.gameStatus = GameStatus.GAMING;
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
        Assert.True(racer.Transform.Position.Z > 12f, $"only reached z {racer.Transform.Position.Z}"); // several hops, a reaction time after each landing
        Assert.NotEqual(CharactorStatus.Died, racer.Status);
    }

    [Fact]
    public void Before_the_race_starts_a_rival_makes_only_its_first_landings_hop_and_goes_when_it_starts()
    {
        var (rig, racer, _) = OnGround(withKickRule: true, racing: false);
        using var _ = rig;
        rig.Frames(250); // five seconds of waiting for the first tap
        float z = racer.Transform.Position.Z;
        Assert.InRange(z, 3.5f, 5f); // the hop its first landing makes, and no more
        Assert.False(racer.IsInAir);

        Game.Instance!.gameStatus = GameStatus.GAMING;
        float started = rig.Now;
        while (!racer.IsInAir && rig.Now - started < 2f) rig.Frames(1);
        // Off a reaction time after the start, at most the slowest reaction and a hesitation.
        var rule = new AIKickRule();
        Assert.InRange(rig.Now - started, rule.ReactionMin, rule.ReactionMax + rule.HesitateMax + 0.1f);
    }

    /// <summary>
    /// Ground to 6, a gap a plain hop from the racer's first landing spot (4.25) comes down in, ground
    /// again from 10.5. The racer sees the gap and taps again near the top, or misses it and is saved
    /// by a late tap once it falls past where it took off, or falls.
    /// </summary>
    [Theory]
    [InlineData("sees the gap", 0f, 0f, true)]
    [InlineData("misses it, saved late", 1f, 1f, true)]
    [InlineData("misses it", 1f, 0f, false)]
    public void A_rival_taps_again_over_a_gap_unless_it_misses_it(string what, float miss, float rescue, bool across)
    {
        var (rig, racer, driver) = OnGround(withKickRule: true, true, (-10f, 6f), (10.5f, 40f));
        using var _ = rig;
        driver.KickRule!.MissChance = miss;
        driver.KickRule.RescueChance = rescue;
        rig.Frames(100); // the first landing's hop
        Assert.InRange(racer.Transform.Position.Z, 3.5f, 5f);
        // Until the next landing on ground, or a fall well past the ground's top.
        rig.Frames(10);
        while ((racer.IsInAir || racer.Transform.Position.Z < 6f) && racer.Transform.Position.Y > -3f && rig.Now < 12f) rig.Frames(1);
        var p = racer.Transform.Position;
        if (across) Assert.True(p.Z > 10.5f && p.Y > 0.5f, $"{what}: the racer came down at z {p.Z}, y {p.Y}");
        else Assert.True(p.Y < 0f, $"{what}: the racer did not fall into the gap (z {p.Z}, y {p.Y})");
    }

    /// <summary>A wall just before the landing spot of the hop after the first landing's, as the courses put their barriers.</summary>
    static void Barrier(float height)
    {
        var barrier = new SceneObject("barrier") { Tag = "barrier" };
        barrier.Transform.Position = new Vector3(0f, height / 2f, 8.15f);
        barrier.AddComponent<BoxCollider>().Size = new Vector3(6f, height, 0.25f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void A_rival_taps_again_to_clear_a_barrier_on_its_hop_unless_it_misses_it(float miss, bool clears)
    {
        var (rig, racer, driver) = OnGround(withKickRule: true);
        using var _ = rig;
        driver.KickRule!.MissChance = miss;
        Barrier(height: 3f); // too tall to come down on
        rig.Frames(300); // six seconds
        float z = racer.Transform.Position.Z;
        if (clears) Assert.True(z > 9f, $"the racer stayed behind the barrier, at z {z}");
        else Assert.True(z < 8f, $"the racer got past the barrier it ran into, to z {z}");
    }

    [Fact]
    public void A_rival_that_comes_down_on_top_of_a_barrier_hops_on_from_there()
    {
        var (rig, racer, driver) = OnGround(withKickRule: true);
        using var _ = rig;
        driver.KickRule!.MissChance = 1f;
        Barrier(height: 1.4f);
        // Its hop comes down on the barrier's top: no ground under it, but not in the air either.
        rig.Frames(400);
        var p = racer.Transform.Position;
        Assert.True(p.Z > 9f, $"the racer did not go on from the barrier (z {p.Z}, y {p.Y})");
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
