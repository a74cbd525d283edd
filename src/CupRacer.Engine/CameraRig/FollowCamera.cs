using System.Numerics;

namespace CupRacer.Engine.CameraRig;

/// <summary>
/// A virtual camera: a pose that follows a target at a fixed world offset, eased per axis, and
/// optionally turns to face a look-at target (otherwise it keeps its node's own rotation). It
/// draws nothing; a <see cref="CameraBrain"/> moves it each frame and copies its pose onto the real
/// camera. Without a follow target it stays where it is.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>ln(100): damping times are the time to close 99% of the gap.</summary>
    const float Ln100 = 4.6051702f;

    [SerializeField] Transform? follow;
    [SerializeField] Transform? lookAt;
    [SerializeField] Vector3 followOffset = new(0, 6, -8);
    [SerializeField] Vector3 damping = new(0.5f, 1f, 0.5f);
    [SerializeField] int priority = 10;

    Transform? lastFollow;
    int updatedFrame = -1;
    bool snapRequested;

    /// <summary>The node followed, or none. A destroyed target counts as none. A new target is cut to, not eased to.</summary>
    public Transform? Follow
    {
        get => follow.IsAlive() ? follow : null;
        set => follow = value;
    }

    /// <summary>The node faced, or none to keep this node's own rotation.</summary>
    public Transform? LookAt
    {
        get => lookAt.IsAlive() ? lookAt : null;
        set => lookAt = value;
    }

    /// <summary>Where the camera sits relative to the follow target, in world axes.</summary>
    public Vector3 FollowOffset
    {
        get => followOffset;
        set => followOffset = value;
    }

    /// <summary>
    /// Seconds per world axis to close 99% of the gap to the goal; 0 sticks to it. The approach is
    /// exponential, so the result does not depend on the frame rate.
    /// </summary>
    public Vector3 Damping
    {
        get => damping;
        set => damping = Vector3.Max(value, Vector3.Zero);
    }

    /// <summary>Among live virtual cameras the brain shows the highest; on a tie, the one enabled last.</summary>
    public int Priority
    {
        get => priority;
        set => priority = value;
    }

    /// <summary>Jump to the goal on the next update instead of easing there.</summary>
    public void SnapToTarget() => snapRequested = true;

    protected override void OnEnable() => Engine.State<CameraRigRegistry>().Add(this);

    protected override void OnDisable() => Engine.State<CameraRigRegistry>().Remove(this);

    /// <summary>Moves the pose for this frame; a second call in the same frame does nothing.</summary>
    internal void UpdatePose(int frame, float deltaTime)
    {
        if (updatedFrame == frame) return;
        updatedFrame = frame;

        var target = Follow;
        if (target != null)
        {
            var goal = target.Position + followOffset;
            bool cut = snapRequested || !ReferenceEquals(target, lastFollow);
            Transform.Position = cut ? goal : Approach(Transform.Position, goal, deltaTime);
            snapRequested = false;
        }
        lastFollow = target;

        var look = LookAt;
        if (look != null)
        {
            var toTarget = look.Position - Transform.Position;
            if (toTarget.LengthSquared() > 1e-10f) Transform.Rotation = Transform.LookRotation(toTarget, Vector3.UnitY);
        }
    }

    Vector3 Approach(Vector3 current, Vector3 goal, float deltaTime)
    {
        var gap = goal - current;
        return current + new Vector3(
            gap.X * Closed(damping.X, deltaTime),
            gap.Y * Closed(damping.Y, deltaTime),
            gap.Z * Closed(damping.Z, deltaTime));
    }

    /// <summary>The part of the gap closed in <paramref name="deltaTime"/> for a damping time.</summary>
    internal static float Closed(float dampingTime, float deltaTime) =>
        dampingTime <= 0f ? 1f : 1f - MathF.Exp(-Ln100 * deltaTime / dampingTime);
}
