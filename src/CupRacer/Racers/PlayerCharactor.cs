using CupRacer.Race;

namespace CupRacer.Racers;

/// <summary>The player's racer: tells the race controller when the player is out of the race.</summary>
public sealed class PlayerCharactor : Charactor
{
    protected override void Update()
    {
        base.Update();
        if (charactorStatus is CharactorStatus.Died or CharactorStatus.Win_Pose or CharactorStatus.Lose_pose)
            Game.Instance?.SetGameStatus(GameStatus.READY_SETTLE);
    }
}
