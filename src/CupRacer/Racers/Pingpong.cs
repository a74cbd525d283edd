using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Race;
using CupRacer.UI;

namespace CupRacer.Racers;

/// <summary>A ping-pong ball of the finale: scores while it lies in a cup, floats in the water.</summary>
public sealed class Pingpong : Behaviour
{
    /// <summary>Slower than this (units per second) a ball has come down: into a cup, onto the table, into the water.</summary>
    const float LandedSpeed = 2f;

    public bool isEnterCup;
    public int row;
    bool landed;

    /// <summary>
    /// A ball is shot with continuous collision detection, so that it cannot pass through a cup's wall
    /// between two steps; once it has come down it is slow and the sweeps would only cost.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (landed || GetComponent<Rigidbody>() is not { } body) return;
        if (body.Velocity.LengthSquared() >= LandedSpeed * LandedSpeed) return;
        landed = true;
        body.CollisionDetectionMode = CollisionDetectionMode.Discrete;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("water"))
        {
            Cup.Float(SceneObject, SceneObject.GetComponent<SphereCollider>()!, weightFactor: 3f);
            var body = SceneObject.GetComponent<Rigidbody>()!;
            var v = body.Velocity;
            body.Mass = 0.1f;
            body.Velocity = v * 0.1f;
        }
        if (other.CompareTag("cupInside"))
        {
            var cup = CupOf(other);
            isEnterCup = true;
            row = cup.row;
            DataManager.Instance!.SetVibrator(0.5f);
            EventManager.Instance!.Emit(CTEventType.HINT_NUMBER, Transform.Position, row * 5);
            var confetti = WaitingObjects.TakeOrMake(Game.Instance!.confettiPool, MakeConfetti);
            confetti.Transform.Position = cup.Transform.Position;
            confetti.Transform.LocalScale = new System.Numerics.Vector3(0.7f);
            Game.Instance!.effects.Add(confetti);
            MainUI.Restart(confetti);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("cupInside")) return;
        isEnterCup = true;
        row = CupOf(other).row;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("cupInside")) return;
        isEnterCup = false;
        row = CupOf(other).row;
    }

    static SceneObject? ConfettiTemplate() =>
        ResManager.Instance!.LoadAsset<SceneObject>("Effects/Effect_ConfettisExplosion_Up", "Effect_ConfettisExplosion_Up");

    static SceneObject MakeConfetti() =>
        MakeConfetti(ConfettiTemplate() ?? throw new InvalidOperationException("Template \"Effects/Effect_ConfettisExplosion_Up\" is missing"), null);

    static SceneObject MakeConfetti(SceneObject template, Transform? parent)
    {
        var confetti = CupRacer.Engine.Engine.Current!.Instantiate(template, parent);
        confetti.AddComponent<ParticleAutoDestroyed>();
        return confetti;
    }

    /// <summary>
    /// Makes, with the level, the confetti that bursts over a cup a ball drops into, one for each
    /// ball, waiting under the inactive <paramref name="holder"/>; without the template there are none.
    /// </summary>
    public static void MakeConfetti(SceneObject holder, List<SceneObject> pool, int count)
    {
        if (ConfettiTemplate() is not { } template) return;
        for (int i = pool.Count; i < count; i++) pool.Add(MakeConfetti(template, holder.Transform));
    }

    static Cup CupOf(Collider inside) =>
        inside.Transform.Parent?.SceneObject.GetComponent<Cup>()
        ?? throw new InvalidOperationException($"Cup-inside volume '{inside.SceneObject.Name}' is not under a cup");
}
