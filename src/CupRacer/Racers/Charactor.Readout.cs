namespace CupRacer.Racers;

// A read-only snapshot of the flip's working state, for tests and tools; the fields stay private.
public partial class Charactor
{
    internal readonly record struct FlipState(
        float StartAngle,
        float FinishAngle,
        float JumpHalfTime,
        float JumpTimer,
        float LastKickTime,
        bool IsFirstKick,
        bool IsLocked);

    internal FlipState Flip => new(startAngle, finishAngle, jumpHalfTime, jumpTimer, LastKickTime, isFirstKick, isLock);
}
