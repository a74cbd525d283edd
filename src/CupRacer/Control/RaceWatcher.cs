using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Engine.Physics;
using CupRacer.Race;
using CupRacer.Racers;

namespace CupRacer.Control;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// Watches the player's racer of one level and turns what the game does into the control
/// interface's observations: the racer's state after each physics step and the events since the
/// last one. Contacts come from the engine's own contact reactions (a listening behaviour on the
/// racer), kicks from the racer's flip state and from the touch that the game has just turned into
/// one; the rest from the racer's flags. Observing allocates nothing.
/// </summary>
sealed class RaceWatcher : IDisposable
{
    readonly Engine engine;
    readonly Game game;
    readonly PlayerCharactor racer;
    readonly Transform stack;
    readonly ContactListener listener;
    readonly Action<Finger> afterTouch;

    RaceEvents pending;
    bool wasInAir, wasInWater, finishSeen, finale;
    CharactorStatus lastStatus;
    float lastKickTime;
    bool hadKicked;
    int lastCollected;

    public RaceWatcher(Engine engine, Game game, PlayerCharactor racer)
    {
        this.engine = engine;
        this.game = game;
        this.racer = racer;
        stack = racer.Transform.GetChildByName("cups")
            ?? throw new InvalidOperationException($"Racer '{racer.SceneObject.Name}' has no node \"cups\"");
        listener = racer.SceneObject.AddComponent<ContactListener>();
        listener.Watcher = this;
        // Subscribed after the racer's own input handler, so it runs after the game's kick.
        afterTouch = AfterTouch;
        engine.Touch.OnFingerDown += afterTouch;

        wasInAir = racer.IsInAir;
        wasInWater = racer.IsInWater;
        lastStatus = racer.Status;
        var flip = racer.Flip;
        lastKickTime = flip.LastKickTime;
        hadKicked = flip.IsFirstKick;
        lastCollected = racer.CollectedCups.Count;
    }

    /// <summary>Fills <paramref name="o"/> with the racer now and the events since the last call.</summary>
    public void Observe(ref Observation o)
    {
        var p = racer.Transform.Position;
        var v = racer.Body.Velocity;
        bool inAir = racer.IsInAir, inWater = racer.IsInWater;
        var status = racer.Status;
        var flip = racer.Flip;
        int collected = racer.CollectedCups.Count;

        var events = pending;
        if (flip.LastKickTime != lastKickTime || flip.IsFirstKick != hadKicked) events |= RaceEvents.Kick;
        // A kick right by a platform can come down again within the same step: launched and landed.
        bool wasLaunched = wasInAir || (events & RaceEvents.Kick) != 0;
        if (wasLaunched && !inAir && !inWater) events |= RaceEvents.Landed;
        if (collected > lastCollected) events |= RaceEvents.Collected;
        if (inWater && !wasInWater) events |= RaceEvents.Water;
        if (status != lastStatus && status == CharactorStatus.Died) events |= RaceEvents.Died;
        if (status != lastStatus && status == CharactorStatus.Win_Pose) events |= RaceEvents.Win;

        o.Status = game.gameStatus;
        o.Y = p.Y;
        o.Z = p.Z;
        o.VY = v.Y;
        o.VZ = v.Z;
        o.InAir = inAir;
        o.InWater = inWater;
        // The finale takes the cups off the racer and lays them out; from then on they are counted there.
        o.Cups = finale ? DataManager.cupTotal : stack.ChildCount;
        o.ReachedEnd = racer.isReachEnd;
        o.Events = events;

        pending = RaceEvents.None;
        wasInAir = inAir;
        wasInWater = inWater;
        lastStatus = status;
        lastKickTime = flip.LastKickTime;
        hadKicked = flip.IsFirstKick;
        lastCollected = collected;
    }

    /// <summary>
    /// A touch the game has just handled. A kick inside the kick interval relaunches the racer
    /// without touching its flip state; what shows it is the launch velocity set a moment ago.
    /// </summary>
    void AfterTouch(Finger finger)
    {
        if (racer.IsAlive() && racer.IsInAir && racer.Body.Velocity == racer.GetVelocity()) pending |= RaceEvents.Kick;
    }

    void Touched(Collider other, bool trigger)
    {
        var so = other.SceneObject;
        if (trigger)
        {
            if (so.CompareTag("finish") && !finishSeen)
            {
                finishSeen = true;
                pending |= RaceEvents.Finish;
            }
            return;
        }
        if (so.CompareTag("barrier")) pending |= RaceEvents.Barrier;
        if (so.CompareTag("end") && !finale)
        {
            finale = true;
            pending |= RaceEvents.End;
        }
    }

    public void Dispose()
    {
        engine.Touch.OnFingerDown -= afterTouch;
        if (listener.IsAlive()) EngineObject.DestroyImmediate(listener);
    }

    /// <summary>Hears the racer's contacts; it sits on the racer's root beside the racer's own behaviour.</summary>
    sealed class ContactListener : Behaviour
    {
        public RaceWatcher? Watcher;

        protected override void OnCollisionEnter(Collision collision) => Watcher?.Touched(collision.Collider, trigger: false);

        protected override void OnTriggerEnter(Collider other) => Watcher?.Touched(other, trigger: true);
    }
}
