using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Tweening;
using CupRacer.Race;

namespace CupRacer.Racers;

// The finale: the racer's cups are laid out as a triangle on the table and balls are shot into them.
public partial class Charactor
{
    /// <summary>Time between two cups starting their flight to the table, unless there are very many.</summary>
    const float LayoutStep = 0.05f;

    /// <summary>Slot spacing of the table's triangle in both directions.</summary>
    const float SlotSpacing = 0.85f;

    /// <summary>Lays the whole stack, own cup included, out as a triangle of targets on the table.</summary>
    public void ShowCups()
    {
        int n = cups.ChildCount;
        DataManager.cupTotal = n;
        int k = 1;
        while (k * (k + 1) / 2 < n) k++;
        var game = Game.Instance!;
        float y = game.end_pos.Y + 2f;
        float z0 = game.circlePlat_pos.Z - 2f;

        bool ownUsed = false, stopped = false;
        for (int r = 1; r <= k && !stopped; r++)
        {
            int m = k - r + 1;
            for (int j = 0; j < m; j++)
            {
                var slot = new Vector3(SlotSpacing * (j - (m - 1) / 2f), y, z0 + SlotSpacing * (r - 1));
                SceneObject? cup;
                bool fromList = false;
                if (cupList.Count > 0)
                {
                    cup = cupList[^1];
                    // A destroyed entry ends the filling.
                    if (!cup.IsAlive()) { stopped = true; break; }
                    fromList = true;
                }
                else
                {
                    if (ownUsed || cups.ChildCount == 0) { stopped = true; break; }
                    cup = cups.GetChildByName("Paper cup")?.SceneObject;
                    ownUsed = true;
                    if (cup == null) { stopped = true; break; }
                }
                var c = cup.GetComponent<Cup>()!;
                c.isCanDiscard = true;
                c.row = r;
                cup.Transform.SetParent(null, true);
                game.cups.Add(cup);
                if (fromList) cupList.RemoveAt(cupList.Count - 1);
                cupObj_list.Add(cup);
                pos_list.Add(slot);
            }
        }
        pos_list.Reverse();
        cupObj_list.Reverse();

        float step = n * LayoutStep > 1.98f ? 1.98f / n : LayoutStep;
        nextToFly = 0;
        for (int i = 0; i < pos_list.Count; i++) this.Delay(step * i, flyNextCup);
    }

    // The layout's delays come due in the order they were made, so one delegate made once flies
    // the cups one after another instead of a closure per cup.
    int nextToFly;

    void FlyNextCup()
    {
        int i = nextToFly++;
        if (i >= cupObj_list.Count) return;
        var cup = cupObj_list[i];
        cup.Transform.EulerAngles = Vector3.Zero;
        tweenList.AddLive(cup.Transform.TweenMove(pos_list[i], 0.02f * pos_list.Count).SetRecyclable().OnComplete(Landed));
    }

    /// <summary>A laid-out cup on its slot takes balls: the tween's target is the cup, so nothing is captured.</summary>
    static readonly Action<Tween> Landed = static fly =>
    {
        var collider = ((Transform)fly.Target!).SceneObject.GetComponent<MeshCollider>();
        if (collider == null) return;
        collider.Enabled = true;
        collider.Convex = false;
        collider.IsTrigger = false;
    };

    /// <summary>Shoots the finale's balls one interval apart, then takes the winning pose.</summary>
    public void ShootBall()
    {
        for (int i = 0; i < PINGPONG_NUMBER; i++)
            this.Delay(THROW_PINGPONG_INTERVAL * i, shootOne);
        this.Delay(THROW_PINGPONG_INTERVAL * PINGPONG_NUMBER, winPose);
    }

    // The racer's delayed calls, made with it (in the level's first frame): a delegate made per
    // ball, or even once in the race, would be new garbage in the race's frames.
    Action flyNextCup = null!, shootOne = null!, winPose = null!;

    void MakeDelayedCalls()
    {
        endFlash = EndFlash;
        flyNextCup = FlyNextCup;
        shootOne = ShootOne;
        winPose = () => SetStatus(CharactorStatus.Win_Pose);
    }

    static SceneObject? FindBallTemplate() => ResManager.Instance!.LoadAsset<SceneObject>("Characters/pingpong", "pingpong");

    static SceneObject MakeBall()
    {
        var template = FindBallTemplate() ?? throw new InvalidOperationException("Template \"Characters/pingpong\" is missing");
        var ball = CupRacer.Engine.Engine.Current!.Instantiate(template);
        ball.Name = template.Name;
        return ball;
    }

    /// <summary>
    /// Copies the finale's balls out of their template with the level, so the toss does not build
    /// them. They wait under an inactive holder: their colliders join the physics only when shot,
    /// their bodies are made then, and a shot ball goes to the end of the scene's roots, so the
    /// race runs and reads as if each ball were built at its shot.
    /// </summary>
    public void MakeBalls(SceneObject holder, List<SceneObject> pool)
    {
        holder.SetActive(false);
        // Without the template there are none to wait: the toss fails on it when it comes, as it would.
        if (FindBallTemplate() is not { } template) return;
        for (int i = pool.Count; i < PINGPONG_NUMBER; i++)
        {
            var ball = Engine.Instantiate(template, holder.Transform);
            ball.Name = template.Name;
            ball.AddComponent<Rigidbody>();
            pool.Add(ball);
        }
    }

    void ShootOne()
    {
        DataManager.Instance!.SetVibrator(0.5f);
        var game = Game.Instance!;
        var ball = WaitingObjects.TakeOrMake(game.ballPool, MakeBall);
        var camera = game.mainCamera.Transform.Position;
        ball.Transform.Position = new Vector3(0f, camera.Y - 2f, camera.Z);
        ball.Transform.EulerAngles = new Vector3(0f, Engine.Random.Range(-8, 8), 0f);
        var body = ball.GetComponent<Rigidbody>() ?? ball.AddComponent<Rigidbody>();
        // A small fast ball would pass through a cup's wall between two steps.
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        body.AddForce(Vector3.Normalize(ball.Transform.Forward) * Engine.Random.Range(11, 14), ForceMode.Impulse);
        game.pingpongs.Add(ball);
        Tell(GameMoment.BallShot);
    }
}
