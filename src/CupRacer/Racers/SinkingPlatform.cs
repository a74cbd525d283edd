using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Racers;

/// <summary>
/// A platform that gives way under a racer: it dips a little when one lands on it, and a moment
/// later sinks into the water, taking with it whoever still stands on it. A racer that hops on in
/// its rhythm is gone before it sinks; one that lingers floats. Its body is kinematic, so it carries
/// what stands on it down. It sinks once: a level played again is built anew.
/// </summary>
public sealed class SinkingPlatform : Behaviour
{
    /// <summary>Seconds from the first landing on it until it starts to sink.</summary>
    public float delay = 0.6f;

    /// <summary>How fast it sinks, units a second.</summary>
    public float speed = 2f;

    /// <summary>How far it goes down in all.</summary>
    public float depth = 4f;

    /// <summary>How far it gives under the landing at once, the sign that it will not hold.</summary>
    public float dip = 0.08f;

    float landedAt = -1f;
    float sunk;

    /// <summary>A racer has landed on it: it is giving way.</summary>
    public bool Landed => landedAt >= 0f;

    /// <summary>How far it has gone down so far.</summary>
    public float Sunk => sunk;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Landed || !collision.SceneObject.CompareTag("Player")) return;
        landedAt = Time.Time;
        Lower(dip);
    }

    protected override void FixedUpdate()
    {
        if (!Landed || sunk >= depth || Time.Time - landedAt < delay) return;
        Lower(speed * Time.FixedDeltaTime);
    }

    void Lower(float by)
    {
        by = MathF.Min(by, depth - sunk);
        sunk += by;
        Transform.Position -= new Vector3(0f, by, 0f);
    }
}
