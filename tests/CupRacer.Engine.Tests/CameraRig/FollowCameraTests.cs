/*
 * Checks that a follow camera trails its target at an offset with damping, and that the camera
 * brain copies the pose of the winning virtual camera. Each test builds a Rig, which owns an
 * engine, a target, a FollowCamera and a CameraBrain, then moves the target and steps the engine.
 * Poses are read after a step, because stepping is what moves the cameras. Disposing the Rig
 * disposes its engine, so no scene carries over to the next test.
 */
using System.Numerics;
using CupRacer.Engine.CameraRig;

namespace CupRacer.Engine.Tests.CameraRig;

[Collection(RunsAlone.Name)]
public class FollowCameraTests
{
    const float Frame = 1f / 50f;

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so the engine exists by the time the
        /// scene objects, which are not handed one, are created.
        /// </summary>
        public readonly Engine Engine = new();
        public readonly Transform Target;
        public readonly FollowCamera Vcam;
        public readonly CameraBrain Brain;

        public Rig(Vector3 damping)
        {
            Target = new SceneObject("racer").Transform;
            Vcam = new SceneObject("FC vcam1").AddComponent<FollowCamera>();
            Vcam.Damping = damping;
            Vcam.Follow = Target;
            Brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        }

        /// <summary>
        /// Read from the camera, so the expected positions hold whatever its default offset is.
        /// </summary>
        public Vector3 Offset => Vcam.FollowOffset;

        public void Steps(int n, float dt = Frame)
        {
            for (int i = 0; i < n; i++) Engine.Step(dt);
        }

        public void Dispose() => Engine.Dispose();
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void It_starts_on_its_target_and_converges_on_the_target_plus_offset_after_a_move()
    {
        using var rig = new Rig(new Vector3(0.5f));
        rig.Target.Position = new Vector3(1, 2, 3);
        rig.Steps(1);
        Near(new Vector3(1, 2, 3) + rig.Offset, rig.Vcam.Transform.Position); // a new target is cut to

        rig.Target.Position = new Vector3(0, 0, 20);
        // The gap on Z is 17 and one 0.02 s frame closes 1 - 0.01^0.04, about 17% of it, so the
        // camera is still some 14 short.
        rig.Steps(1);
        Assert.True(rig.Vcam.Transform.Position.Z < 20 + rig.Offset.Z - 1f); // lagging behind
        rig.Steps(100); // two seconds, four damping times: 1e-8 of the gap is left
        Near(new Vector3(0, 0, 20) + rig.Offset, rig.Vcam.Transform.Position);
    }

    /// <summary>Damping is the time to close 99% of the gap, so one frame closes 1 - 0.01^(dt / damping) of it.</summary>
    [Theory]
    [InlineData(0.5f, 1f, 0f, Frame)]
    [InlineData(2f, 0.1f, 0.25f, 0.1f)]
    public void One_frame_closes_the_gap_per_axis_by_the_damped_amount(float dx, float dy, float dz, float dt)
    {
        using var rig = new Rig(new Vector3(dx, dy, dz));
        // The first step cuts the camera to its target, so the move below starts with no gap left
        // over.
        rig.Steps(1);
        var start = rig.Vcam.Transform.Position;
        var move = new Vector3(10, -4, 6);
        rig.Target.Position += move;
        rig.Steps(1, dt);

        static float Closed(float damping, float dt) => damping == 0 ? 1 : 1 - MathF.Pow(0.01f, dt / damping);
        // With a damping of 0.5 and a 0.02 s frame the share is 0.168, so X covers 1.68 of its 10,
        // while Z with zero damping covers all 6 at once.
        var expected = start + move * new Vector3(Closed(dx, dt), Closed(dy, dt), Closed(dz, dt));
        Near(expected, rig.Vcam.Transform.Position);
    }

    [Fact]
    public void The_approach_does_not_depend_on_the_frame_rate()
    {
        Vector3 After(int frames)
        {
            using var rig = new Rig(new Vector3(0.3f, 0.6f, 0.9f));
            rig.Steps(1);
            rig.Target.Position = new Vector3(5, 5, 5);
            // Both runs last 0.3 s in total, and the shares left over multiply: 0.01^(0.1/0.3)
            // taken three times is 0.01, the same as 0.01^(0.02/0.3) taken fifteen times.
            rig.Steps(frames, 0.3f / frames);
            return rig.Vcam.Transform.Position;
        }
        Near(After(3), After(15));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_live_target_it_stays_where_it_is(bool destroyTarget)
    {
        using var rig = new Rig(new Vector3(0.5f));
        rig.Steps(3);
        var rest = rig.Vcam.Transform.Position;

        if (destroyTarget) EngineObject.DestroyImmediate(rig.Target.SceneObject);
        else rig.Vcam.Follow = null;
        // The old target's transform can still be moved, and a camera that went on following it
        // would be pulled away from its rest position.
        rig.Target.Position = new Vector3(50, 50, 50);
        rig.Steps(10);

        Assert.Null(rig.Vcam.Follow);
        Assert.Equal(rest, rig.Vcam.Transform.Position);
    }

    [Fact]
    public void The_brain_copies_the_pose_only_while_enabled()
    {
        // Zero damping brings the camera to its place in a single frame, which allows exact
        // comparisons.
        using var rig = new Rig(Vector3.Zero);
        rig.Vcam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0);
        rig.Target.Position = new Vector3(0, 0, 4);
        rig.Steps(1);
        var cam = rig.Brain.Transform;
        Assert.Equal(rig.Vcam.Transform.Position, cam.Position);
        Assert.Equal(rig.Vcam.Transform.Rotation, cam.Rotation);
        Assert.Same(rig.Vcam, rig.Brain.ActiveCamera);

        rig.Brain.Enabled = false;
        cam.Position = new Vector3(0, 3.6f, 0); // as a tween would move it
        rig.Target.Position = new Vector3(0, 0, 30);
        rig.Steps(5);
        Assert.Equal(new Vector3(0, 3.6f, 0), cam.Position);

        rig.Brain.Enabled = true;
        rig.Steps(1);
        Assert.Equal(new Vector3(0, 0, 30) + rig.Offset, cam.Position);
    }

    [Fact]
    public void The_brain_shows_the_live_virtual_camera_with_the_highest_priority()
    {
        using var rig = new Rig(Vector3.Zero);
        // It has no Follow target, so it stays where it is put and the brain's position tells
        // which camera won.
        var overview = new SceneObject("overview").AddComponent<FollowCamera>();
        overview.Transform.Position = new Vector3(0, 40, 0);
        overview.Priority = rig.Vcam.Priority + 1;
        rig.Steps(1);
        Assert.Equal(new Vector3(0, 40, 0), rig.Brain.Transform.Position);

        overview.SceneObject.SetActive(false);
        rig.Steps(1);
        Assert.Same(rig.Vcam, rig.Brain.ActiveCamera);
        Assert.Equal(rig.Offset, rig.Brain.Transform.Position);
    }

    [Fact]
    public void With_a_look_at_target_it_faces_it_and_without_one_it_keeps_its_own_rotation()
    {
        using var rig = new Rig(Vector3.Zero);
        var own = Quaternion.CreateFromYawPitchRoll(0.2f, 0.4f, 0);
        rig.Vcam.Transform.Rotation = own;
        rig.Target.Position = new Vector3(3, 0, 10);
        rig.Steps(2);
        Assert.Equal(own, rig.Vcam.Transform.Rotation);

        rig.Vcam.LookAt = rig.Target;
        rig.Steps(1);
        // Measured from where the camera stands after the step, since the offset decides that
        // place.
        var toTarget = Vector3.Normalize(rig.Target.Position - rig.Vcam.Transform.Position);
        Near(toTarget, rig.Vcam.Transform.Forward);
        Assert.True(rig.Vcam.Transform.Up.Y > 0); // upright, not rolled over
    }

    [Fact]
    public void Following_allocates_nothing_per_frame()
    {
        using var rig = new Rig(new Vector3(0.5f));
        rig.Vcam.LookAt = rig.Target;
        // One-time allocations of the first frames must be over before the counter is read.
        rig.Steps(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // A target that moves each frame keeps the damping and the look-at at work while
            // allocations are counted.
            rig.Target.Position = new Vector3(0, 0, i);
            rig.Engine.Step(Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
