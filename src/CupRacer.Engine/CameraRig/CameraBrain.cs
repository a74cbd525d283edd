namespace CupRacer.Engine.CameraRig;

/// <summary>
/// Sits on the real camera. While enabled it moves the live virtual cameras once per frame, after
/// all per-frame updates, and copies the pose of the one with the highest priority onto its own
/// node. Disabled, it leaves the camera alone (so a tween can move it) and the virtual cameras wait.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>The virtual camera whose pose was copied last, or none.</summary>
    public FollowCamera? ActiveCamera { get; private set; }

    protected override void LateUpdate()
    {
        // The brain drives the virtual cameras itself so they have moved before it reads them.
        var live = Engine.State<CameraRigRegistry>().Live;
        int frame = Time.FrameCount;
        float dt = Time.DeltaTime;
        FollowCamera? best = null;
        for (int i = 0; i < live.Count; i++)
        {
            var vcam = live[i];
            vcam.UpdatePose(frame, dt);
            if (best == null || vcam.Priority >= best.Priority) best = vcam;
        }
        ActiveCamera = best;
        if (best != null) Transform.SetPositionAndRotation(best.Transform.Position, best.Transform.Rotation);
    }

    protected override void OnDisable() => ActiveCamera = null;
}
