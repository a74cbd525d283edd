using System.Numerics;
using CupRacer.Racers;

namespace CupRacer.Tests.Racers;

/// <summary>The kick: launch velocity, flip length and sweep, the kick interval and the refusals.</summary>
public class MotionKickTests
{
    static readonly Vector3 KickVelocity = new(0f, 14.4794f, 2.8795f);

    static void Near(Vector3 expected, Vector3 actual, float tolerance, string why) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{why}: expected {expected}, got {actual}");

    [Fact]
    public void A_kick_launches_at_the_default_velocity_and_is_upright_again_at_the_top_of_its_jump()
    {
        using var rig = new MotionRig();
        var start = rig.Node.Position;

        rig.Racer.Kick();

        Near(KickVelocity, rig.Body.Velocity, 1e-3f, "the launch is (0, 11.138, 2.215) × 1.3");
        Assert.Equal(0.73874f, rig.Racer.Flip.JumpHalfTime, 4); // time to the top under 19.6
        rig.Frames(18);
        Assert.True(rig.Node.Up.Y < -0.9f, $"half way up the cup is upside down (up {rig.Node.Up})");
        rig.Frames(20); // 0.76 s: the first step held the start pitch, so the turn ends one step after the top
        Assert.True(MathF.Abs(rig.Body.Velocity.Y) < 0.5f, $"at the top of the jump (vy {rig.Body.Velocity.Y})");
        Assert.True(rig.Node.Up.Y > 0.9999f, $"upright at the top (up {rig.Node.Up})");
        int steps = 38;
        while (rig.Node.Position.Y >= start.Y && steps < 100)
        {
            rig.Frames(1);
            steps++;
        }
        Assert.InRange(steps * MotionRig.Frame, 1.44f, 1.50f); // back at the start height after about 1.48 s
        Assert.InRange(rig.Node.Position.Z - start.Z, 4.15f, 4.35f); // one hop forward, about 4.25
        Assert.True(rig.Node.Up.Y > 0.9999f, "held upright for the rest of the flight");
    }

    [Fact]
    public void A_kick_leaves_the_racers_spin_behind_and_carries_as_far_as_one_from_rest()
    {
        // The flip sets the racer's pitch step by step about its origin; a spin left from a landing
        // would turn it about its centre of mass in between and walk it along, short or long.
        float Hop(Vector3 spin)
        {
            using var rig = new MotionRig();
            var start = rig.Node.Position;
            rig.Body.AngularVelocity = spin;
            rig.Racer.Kick();
            rig.Frames(70);
            return rig.Node.Position.Z - start.Z;
        }

        float still = Hop(Vector3.Zero);
        Assert.Equal(still, Hop(new Vector3(6f, 0f, 0f)), 2);
        Assert.Equal(still, Hop(new Vector3(-6f, 0f, 0f)), 2);
    }

    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(30f, 330f)]
    [InlineData(90f, 270f)]
    [InlineData(270f, 90f)]
    [InlineData(270.5f, 449.5f)]
    [InlineData(300f, 420f)]
    public void The_flip_sweeps_from_the_start_pitch_to_upright(float startPitch, float sweep)
    {
        using var rig = new MotionRig();
        rig.Node.EulerAngles = new Vector3(startPitch, 0f, 0f);

        rig.Racer.Kick();

        var flip = rig.Racer.Flip;
        Assert.Equal(startPitch, flip.StartAngle, 2);
        Assert.Equal(sweep, flip.FinishAngle, 2);
        rig.Frames(40); // past the top of the jump
        Assert.True(rig.Node.Up.Y > 0.9999f, $"the flip ends upright (up {rig.Node.Up})");
    }

    [Fact]
    public void A_kick_without_a_vertical_part_has_no_flip_and_holds_the_racer_level()
    {
        using var rig = new MotionRig();
        rig.Racer.firstKickVector = new Vector3(0f, 0f, 2.215f);
        rig.Node.EulerAngles = new Vector3(30f, 0f, 0f);

        rig.Racer.Kick();

        Assert.Equal(0f, rig.Racer.Flip.JumpHalfTime);
        for (int i = 0; i < 10; i++)
        {
            rig.Frames(1);
            Assert.True(rig.Node.Up.Y > 0.9999f, $"held at pitch 0 in step {i} (up {rig.Node.Up})");
        }
    }

    [Fact]
    public void A_kick_inside_the_interval_relaunches_but_keeps_the_running_flip()
    {
        using var rig = new MotionRig();
        rig.Racer.Kick();
        var first = rig.Racer.Flip;
        rig.Frames(10); // 0.2 s

        rig.Racer.Kick();

        var second = rig.Racer.Flip;
        Near(KickVelocity, rig.Body.Velocity, 1e-3f, "the second kick launches again");
        Assert.True(rig.Racer.IsInAir);
        Assert.Equal(first.LastKickTime, second.LastKickTime); // not an accepted kick
        Assert.Equal(0.2f, second.JumpTimer, 4); // the flip goes on from the first kick

        rig.Frames(6); // 0.32 s after the first kick, 0.12 s after the second
        rig.Racer.Kick();

        var third = rig.Racer.Flip;
        Assert.Equal(rig.Now, third.LastKickTime); // accepted: the interval counts from the first
        Assert.Equal(0f, third.JumpTimer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_first_kick_is_accepted_however_soon_after_creation(int framesAfterCreation)
    {
        using var rig = new MotionRig(firstFrame: false); // created at time 0
        rig.Frames(framesAfterCreation);

        rig.Racer.Kick();

        var flip = rig.Racer.Flip;
        Assert.True(flip.IsFirstKick);
        Assert.Equal(rig.Now, flip.LastKickTime);
        Assert.Equal(0.73874f, flip.JumpHalfTime, 4); // the flip was started, not just a relaunch
    }

    public static TheoryData<string> Refusals => new() { "dead", "in water", "past the end" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_kick_of_a_racer_out_of_the_race_changes_nothing(string why)
    {
        using var rig = new MotionRig();
        rig.Racer.Kick();
        rig.Frames(10);
        rig.Racer.Lock(true);
        switch (why)
        {
            case "dead": rig.Racer.SetStatus(CharactorStatus.Died); break;
            case "past the end": rig.Racer.isReachEnd = true; break;
            case "in water":
                MotionRig.TriggerVolume("water", rig.Node.Position, new Vector3(6f));
                rig.Frames(1);
                Assert.True(rig.Racer.IsInWater, "the racer fell into the water volume");
                break;
        }
        var flip = rig.Racer.Flip;
        var velocity = rig.Body.Velocity;
        var constraints = rig.Body.Constraints;
        bool inAir = rig.Racer.IsInAir;

        rig.Racer.Kick();

        Assert.Equal(flip, rig.Racer.Flip); // timers, angles and the lock
        Assert.Equal(velocity, rig.Body.Velocity);
        Assert.Equal(constraints, rig.Body.Constraints);
        Assert.Equal(inAir, rig.Racer.IsInAir);
    }
}
