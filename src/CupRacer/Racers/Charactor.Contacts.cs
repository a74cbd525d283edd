using CupRacer.Core;
using CupRacer.Engine.Physics;

namespace CupRacer.Racers;

// What the racer's contacts with the course do: platforms end a jump, the water makes it float and
// leaving it kills the racer, the finish line marks the racer as through, and the end platform
// starts the finale. Cups and barriers are handled with the stack.
public partial class Charactor
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("finish") && !isReachEnd)
        {
            ReachEnd();
            trail.SceneObject.SetActive(false);
            Tell(GameMoment.CrossedFinish);
        }
        if (other.CompareTag("water")) EnterWater(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("water") && !isLeaveWater) ExitWater(other);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!collision.Collider.CompareTag("ground")) return;
        Lock(false);
        // Past the finish a racer can no longer kick: one that tipped into the line and came to rest
        // short of the end platform would stand there for ever, so its finale starts where it is.
        if (isReachEnd && !isFinish && !isInAir && !isInWater && charactorStatus != CharactorStatus.Died) StartFinale();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (other.CompareTag("ground"))
        {
            Lock(false);
            if (isInAir) Tell(GameMoment.Landed);
            isInAir = false;
            var v = m_rigidbody.Velocity;
            m_rigidbody.Velocity = v with { Z = 0f };
            // A racer that never kicked launches itself on its first landing.
            if (!isFirstKick) Kick();
        }
        if (other.CompareTag("end") && !isFinish) StartFinale();
        CollisionCup(collision);
        if (other.CompareTag("barrier")) HitBarrier();
        if (other.CompareTag("cupBottom")) CollectCup(collision);
    }

    /// <summary>The racer is through: the heads-up display takes the finishing order from these reports.</summary>
    void ReachEnd()
    {
        isReachEnd = true;
        cupsAtFinish = cups.ChildCount;
        if (EventManager.Instance is { } bus) bus.Emit(CTEventType.PLAYER_RANKING, rankingArgs ??= [Transform]);
    }

    object[]? rankingArgs;

    /// <summary>The stack, own cup included, as the racer crossed the finish; 0 before.</summary>
    int cupsAtFinish;

    /// <summary>
    /// The cups the racer finished with: those laid out at the finale, or, for a racer that went
    /// into the water past the finish and never reached the table, the stack it crossed the line with
    /// (by game over that stack has spilled).
    /// </summary>
    public int CupsFinishedWith => isFinish ? DataManager.cupTotal : cupsAtFinish;

    void StartFinale()
    {
        isFinish = true;
        m_rigidbody.IsKinematic = true;
        var collider = meshCollider.SceneObject.GetComponent<MeshCollider>();
        if (collider != null) collider.Enabled = false;
        trail.SceneObject.SetActive(false);
        if (!isReachEnd) ReachEnd();
        if (isAI)
        {
            // A computer racer only stops at the end: the finale's camera and balls are the player's.
            SetStatus(CharactorStatus.Win_Pose);
            return;
        }
        ShowCups();
        AjustCamera(2f, ShootBall);
    }
}
