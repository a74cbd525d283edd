using CupRacer.Engine.Physics;

namespace CupRacer.Racers;

// What the racer's contacts with the course do: platforms end a jump and the finish line marks
// the racer as through.
public partial class Charactor
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("finish") && !isReachEnd)
        {
            isReachEnd = true;
            trail.SceneObject.SetActive(false);
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.Collider.CompareTag("ground")) Lock(false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (other.CompareTag("ground"))
        {
            Lock(false);
            isInAir = false;
            var v = m_rigidbody.Velocity;
            m_rigidbody.Velocity = v with { Z = 0f };
            // A racer that never kicked launches itself on its first landing.
            if (!isFirstKick) Kick();
        }
    }
}
