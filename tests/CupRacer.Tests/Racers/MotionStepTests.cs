/*
 * Checks what a physics step does to a lone racer in a MotionRig, where one frame is one step of
 * 0.02 s. Each test sets the state a step starts from, such as extra cups, a tipped pitch, a lock
 * or a speed, then runs frames and reads the body and the marker nodes. The order within a step
 * matters too: in the air the flip has the last word on the pitch, after the fold.
 */
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Tests.Racers;

/// <summary>What every physics step does to the racer: stack fitting, pitch folding, the depth lock, the speed cap.</summary>
public class MotionStepTests
{
    /// <summary>
    /// Leaves height, depth and pitch free. Locking only adds the depth to these flags, so
    /// releasing must lead back to exactly this set.
    /// </summary>
    const RigidbodyConstraints Released =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;

    static float LocalY(MotionRig rig, string node) => rig.Node.GetChildByName(node)!.LocalPosition.Y;

    /// <summary>
    /// Ten more cups shift the centre, the cups node, the trail and Bottom by 0.75 each, or 0.075
    /// per cup, while the collider grows by 0.15 per cup: 1 + 10 × 0.15 = 2.5.
    /// </summary>
    [Theory]
    //          cups  centre  collider  scaleY  cups node  trail  Bottom
    [InlineData(1, -0.375f, 0f, 1f, 0f, 0.5f, -0.06f)]
    [InlineData(11, -1.125f, -0.125f, 2.5f, 0.75f, 1.25f, -0.81f)]
    public void The_collider_centre_of_mass_and_markers_cover_the_whole_stack(
        int cups, float centre, float collider, float scaleY, float cupsNode, float trail, float bottom)
    {
        using var rig = new MotionRig();
        var stack = rig.Node.GetChildByName("cups")!;
        // Starts at 1 because the stored racer already has its own cup: 11 cups means ten added
        // children, and 1 adds none.
        for (int i = 1; i < cups; i++) new SceneObject("collected " + i).Transform.SetParent(stack, false);

        rig.Frames(1);

        Assert.Equal(new Vector3(0f, centre, 0f), rig.Body.CenterOfMass);
        Assert.Equal(centre, LocalY(rig, "centerOfMass"), 4); // the marker follows the centre of mass
        Assert.Equal(collider, LocalY(rig, "collider"), 4);
        Assert.Equal(new Vector3(1f, scaleY, 1f), rig.Node.GetChildByName("collider")!.LocalScale);
        Assert.Equal(cupsNode, LocalY(rig, "cups"), 4);
        Assert.Equal(trail, LocalY(rig, "trail"), 4);
        Assert.Equal(bottom, LocalY(rig, "Bottom"), 4);
    }

    /// <summary>
    /// A pitch p between 90 and 270 becomes 180 - p, so 120 gives 60 and 180 gives 0. 60 and 300,
    /// which is -60, are within 90 of upright and stay.
    /// </summary>
    [Theory]
    [InlineData(120f, 60f)]
    [InlineData(180f, 0f)]
    [InlineData(60f, 60f)]
    [InlineData(300f, 300f)]
    public void A_racer_tipped_past_upright_is_folded_back_to_a_pitch_within_90(float tipped, float pitch)
    {
        using var rig = new MotionRig();
        rig.Node.EulerAngles = new Vector3(tipped, 0f, 0f);

        rig.Frames(1);

        // Compares up vectors, since one rotation can be written as different Euler angles. A
        // pitch of 60 expects up at about (0, 0.5, 0.866).
        var expectedUp = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expectedUp, rig.Node.Up) < 1e-3f, $"pitch {pitch} expected, up is {rig.Node.Up}");
    }

    [Fact]
    public void In_the_air_the_flip_writes_the_pitch_again_after_the_fold()
    {
        using var rig = new MotionRig();
        rig.Racer.Kick();
        // 40 frames are 0.8 s, past the 0.739 s to the top of the jump.
        rig.Frames(40); // the turn is over; the racer is held upright
        rig.Node.EulerAngles = new Vector3(120f, 0f, 0f);

        rig.Frames(1);

        Assert.True(rig.Node.Up.Y > 0.9999f, $"held upright, not folded to 60 (up {rig.Node.Up})");
    }

    [Fact]
    public void Locking_pins_the_depth_and_releasing_frees_it()
    {
        using var rig = new MotionRig();
        Assert.Equal(Released, rig.Body.Constraints); // the stored racer starts released
        float z = rig.Node.Position.Z;

        rig.Racer.Lock(true);
        rig.Body.Velocity = new Vector3(0f, 0f, 3f);
        // Unpinned, 0.2 s at speed 3 would carry the racer about 0.6, which is why the release
        // check below can ask for more than 0.5.
        rig.Frames(10);

        Assert.Equal(Released | RigidbodyConstraints.FreezePositionZ, rig.Body.Constraints);
        Assert.Equal(z, rig.Node.Position.Z, 4); // pinned where it was locked

        rig.Racer.Lock(false);
        rig.Body.Velocity = new Vector3(0f, 0f, 3f);
        rig.Frames(10);

        Assert.Equal(Released, rig.Body.Constraints);
        Assert.True(rig.Node.Position.Z > z + 0.5f, $"free to move in depth again (z {rig.Node.Position.Z})");
    }

    [Fact]
    public void A_racer_rising_faster_than_its_kick_is_slowed_to_the_kick_speed()
    {
        using var rig = new MotionRig();
        rig.Racer.Kick();
        rig.Body.Velocity = new Vector3(0f, 30f, 2.8795f); // as after a bounce

        rig.Frames(1);

        // Gravity takes 19.6 × 0.02 = 0.392 per step, so the range runs from about 14.086 to
        // 14.480 and holds whether the cap acts before or after gravity.
        Assert.InRange(rig.Body.Velocity.Y, 14.4794f - 19.6f * MotionRig.Frame - 1e-3f, 14.4794f + 1e-3f);
    }
}
