using CupRacer.Bot;
using CupRacer.Control;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Engine.Physics;
using CupRacer.Race;
using CupRacer.Racers;

namespace CupRacer.Tests.Control;

using Engine = CupRacer.Engine.Engine;

/// <summary>
/// A race played through the game's own input (a <see cref="LevelRun"/> with a tap schedule, one
/// physics step a frame as the driver runs it), seen by the test's own hooks right after each
/// physics step, where the driver looks too. What happened is read from the game's signals:
/// the cup hints on the event bus, the racer's flags and status, the laid-out cup count, and the
/// contacts its own listener hears.
/// </summary>
sealed class ReferenceRace
{
    public readonly record struct Step(GameStatus Status, float Y, float Z, float VY, float VZ, bool InAir, bool InWater, int Cups, bool ReachedEnd, RaceEvents Events);

    public List<Step> Steps { get; } = new();

    readonly HashSet<int> taps;
    PlayerCharactor? racer;
    Transform? stack;
    bool touchKicked, inAir, inWater, reachedEnd, finale;
    CharactorStatus status;
    int hints, barriers;

    ReferenceRace(int[] taps) => this.taps = [.. taps];

    /// <summary>Plays map <paramref name="map"/> for <paramref name="frames"/> frames, tapping at the frames in <paramref name="taps"/>.</summary>
    public static ReferenceRace Record(int map, int seed, int[] taps, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("cupracer-reference-").FullName;
        try
        {
            HumanPlayer.StoreLevel(dir, map);
            using var run = new LevelRun(new BotOptions { Seed = seed, FrameStep = 0.02f }, dir, TapSchedule.Of(taps));
            var race = new ReferenceRace(taps);
            var engine = run.Engine;
            _ = engine.Input;
            engine.InputSources.Insert(0, new Hook(race.AfterPhysics));
            engine.InputSources.Add(new Hook(race.AfterInput));
            EventManager.Instance!.On(CTEventType.HINT_NUMBER, args =>
            {
                if ((int)args[1] == 1) race.hints++;
            });
            for (int f = 0; f < frames; f++) run.Step();
            return race;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    void AfterPhysics(Engine engine)
    {
        if (racer == null)
        {
            racer = Game.Instance!.players[0].GetComponent<PlayerCharactor>()!;
            stack = racer.Transform.Find("cups");
            racer.SceneObject.AddComponent<BarrierListener>().Heard = () => barriers++;
            inAir = racer.IsInAir;
            status = racer.Status;
        }
        var v = racer.Body.Velocity;
        var events = RaceEvents.None;
        // A tap's kick came in the last frame's input; the racer's own first kick comes in a contact of this step.
        if (touchKicked || (racer.IsInAir && v == racer.GetVelocity())) events |= RaceEvents.Kick;
        touchKicked = false;
        if ((inAir || (events & RaceEvents.Kick) != 0) && !racer.IsInAir && !racer.IsInWater) events |= RaceEvents.Landed;
        if (hints > 0) events |= RaceEvents.Collected;
        if (barriers > 0) events |= RaceEvents.Barrier;
        if (racer.IsInWater && !inWater) events |= RaceEvents.Water;
        bool laidOut = DataManager.cupTotal > 0;
        if (laidOut && !finale) events |= RaceEvents.End;
        else if (racer.isReachEnd && !reachedEnd) events |= RaceEvents.Finish;
        if (racer.Status != status && racer.Status == CharactorStatus.Died) events |= RaceEvents.Died;
        if (racer.Status != status && racer.Status == CharactorStatus.Win_Pose) events |= RaceEvents.Win;
        hints = barriers = 0;
        inAir = racer.IsInAir;
        inWater = racer.IsInWater;
        reachedEnd = racer.isReachEnd;
        finale = laidOut;
        status = racer.Status;
        var p = racer.Transform.Position;
        Steps.Add(new Step(Game.Instance!.gameStatus, p.Y, p.Z, v.Y, v.Z, racer.IsInAir, racer.IsInWater,
            finale ? DataManager.cupTotal : stack!.ChildCount, racer.isReachEnd, events));
    }

    void AfterInput(Engine engine)
    {
        if (racer != null && taps.Contains(engine.Time.FrameCount - 1) && racer.Body.Velocity == racer.GetVelocity()) touchKicked = true;
    }

    sealed class Hook(Action<Engine> run) : IInputSource
    {
        public void DispatchEvents(Engine engine) => run(engine);
    }

    sealed class BarrierListener : Behaviour
    {
        public Action? Heard;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Collider.CompareTag("barrier")) Heard?.Invoke();
        }
    }
}
