using System.Diagnostics.CodeAnalysis;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Race;

namespace CupRacer.Racers;

/// <summary>Turns touches into the start of the race and into kicks of the player's racer.</summary>
public sealed class PlayerController : Behaviour
{
    PlayerCharactor charactor = null!;

    protected override void OnEnable()
    {
        var touch = Engine.Touch;
        touch.OnFingerUp += TouchFingerUp;
        touch.OnFingerDown += TouchFingerDown;
        touch.OnFingerUpdate += FingerUpdate;
    }

    protected override void OnDisable()
    {
        var touch = Engine.Touch;
        touch.OnFingerUp -= TouchFingerUp;
        touch.OnFingerDown -= TouchFingerDown;
        touch.OnFingerUpdate -= FingerUpdate;
    }

    protected override void Start()
    {
        charactor = SceneObject.GetComponent<PlayerCharactor>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no PlayerCharactor");
    }

    /// <summary>Every touch counts; where it lands does not matter.</summary>
    public void TouchFingerDown(Finger finger)
    {
        var game = Game.Instance!;
        if (game.gameStatus == GameStatus.READY_SETTLE) return;
        if (game.gameStatus == GameStatus.WAITIING) EventManager.Instance!.Emit(CTEventType.START_GAME);
        // The start handler has moved the race on by now, so the starting touch also kicks.
        if (game.gameStatus == GameStatus.GAMING) charactor.Kick();
    }

    [SuppressMessage("Performance", "CA1822", Justification = "Touch callback: subscribed per controller, and a fault is reported against the handler's behaviour")]
    public void TouchFingerUp(Finger finger) { }

    [SuppressMessage("Performance", "CA1822", Justification = "Touch callback: subscribed per controller, and a fault is reported against the handler's behaviour")]
    public void FingerUpdate(Finger finger) { }
}
