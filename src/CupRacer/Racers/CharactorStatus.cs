/*
 * Names a racer's states: NONE skips its physics step, Died blocks kicks.
 */
namespace CupRacer.Racers;

public enum CharactorStatus
{
    NONE = 0,
    Grounded = 1,
    InAir = 2,
    Died = 3,
    Win_Pose = 4,
    Lose_pose = 5,
}
