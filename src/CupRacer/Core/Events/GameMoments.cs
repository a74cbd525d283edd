namespace CupRacer.Core;

using Engine = CupRacer.Engine.Engine;

/// <summary>Moments of the game that the event bus has no type for; the sounds follow them.</summary>
public enum GameMoment
{
    Kicked,
    Landed,
    CupCollected,
    BarrierHit,
    Splashed,
    Died,
    CrossedFinish,
    BallShot,
    CoinCounted,
}

/// <param name="moment">What happened.</param>
/// <param name="racer">The racer's id (0 is the player's), or -1 when no racer is concerned.</param>
/// <param name="count">The stack's cup count for a collected cup, the coin's number for a counted coin, else 0.</param>
public delegate void GameMomentHandler(GameMoment moment, int racer, int count);

/// <summary>
/// Tells listeners of those moments as they happen, one channel per engine. Unlike the bus it
/// carries its arguments as plain numbers, so telling costs nothing inside a physics step.
/// </summary>
public sealed class GameMoments
{
    public event GameMomentHandler? Happened;

    public static GameMoments Of(Engine engine) => engine.State<GameMoments>();

    public void Tell(GameMoment moment, int racer = -1, int count = 0) => Happened?.Invoke(moment, racer, count);
}
