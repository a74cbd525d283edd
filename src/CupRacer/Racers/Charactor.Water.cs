using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Tweening;
using CupRacer.Race;

namespace CupRacer.Racers;

// Falling into the water makes the racer float; drifting out of it kills the racer and spills its cups.
public partial class Charactor
{
    void EnterWater(Collider water)
    {
        isInAir = false;
        isInWater = true;
        m_rigidbody.CenterOfMass = Vector3.Zero;
        var v = m_rigidbody.Velocity;
        m_rigidbody.Velocity = v with { Z = 0f };
        m_rigidbody.Mass = 1f;
        m_rigidbody.Constraints = RigidbodyConstraints.None;
        Cup.Float(SceneObject, meshCollider.SceneObject.GetComponent<MeshCollider>()!, weightFactor: 7f);
        var splash = Cup.Spawn("Effects/WaterSurfaceSplashSmall 1");
        splash.Transform.LocalScale = new Vector3(3f);
        splash.Transform.Position = water.Bounds.ClosestPoint(Transform.Position);
        Tell(GameMoment.Splashed);
    }

    void LeaveWater()
    {
        isLeaveWater = true;
        var game = Game.Instance!;
        // With rivals on, a computer racer's death must not take the camera off the player.
        bool moveCamera = !isAI;
        if (moveCamera && game.cineCamera1 != null) game.cineCamera1.Follow = null;
        trail.SceneObject.SetActive(false);
        SetStatus(CharactorStatus.Died);
        Tell(GameMoment.Died);
        var collider = meshCollider.SceneObject.GetComponent<MeshCollider>();
        if (collider != null) collider.Enabled = false;
        if (moveCamera)
        {
            SetBrain(game.mainCamera, false);
            var camera = game.mainCamera.Transform;
            var p = camera.Position;
            tweenList.Add(camera.TweenMove(new Vector3(p.X, 3.6f, p.Z), 0.5f).SetRecyclable().Handle);
        }
        m_rigidbody.IsKinematic = true;

        int i = 0;
        foreach (var child in cups.Children.ToArray())
        {
            child.TweenLocalMove(new Vector3(0f, -i, 0f), 0.2f).SetRecyclable().OnComplete(SpillTarget);
            i++;
        }
    }

    /// <summary>Spills the cup a drop moved; the cup is the drop's target, so nothing is captured.</summary>
    static readonly Action<Tween> SpillTarget = static drop => Spill(((Transform)drop.Target!).SceneObject);

    /// <summary>A cup of a dead racer's stack goes its own way and floats.</summary>
    static void Spill(SceneObject cup)
    {
        if (!cup.IsAlive()) return;
        cup.GetComponent<Cup>()!.isCanDiscard = true;
        cup.Transform.SetParent(null, true);
        Game.Instance!.cups.Add(cup);
        var collider = cup.GetComponent<MeshCollider>()!;
        collider.Enabled = true;
        collider.Convex = true;
        Cup.Float(cup, collider, weightFactor: 3f);
        var body = cup.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.Mass = 0.1f;
    }
}
