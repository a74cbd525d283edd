using CupRacer.Engine;

namespace CupRacer.Race;

/// <summary>
/// Marks a part of a map that is there for a rival's lane only (the strip that widens a platform or
/// a barrier for it): a level raced without that rival takes it away before the race.
/// </summary>
public sealed class LanePiece : Behaviour
{
    /// <summary>The lane: 1 and 2 are the rivals', as <see cref="Racers.Cup.lane"/> counts them.</summary>
    public int lane;
}
