using CupRacer.Racers;

namespace CupRacer.Tests.Bot;

/// <summary>
/// A person playing by sight, no search: a reaction time (0.15 to 0.40 s) after the racer lands it
/// taps, the first of these taps starting the race; when the hop it just started would come down in
/// a gap or on a barrier (one hop of foresight) it taps once more, a reaction time after the hop's
/// top. Its reactions come from its own seeded generator, so a seeded game and model replay the same.
/// </summary>
sealed class HumanPlayer(int seed)
{
    public const float ReactionMin = 0.15f, ReactionMax = 0.40f;

    readonly Random random = new(seed);

    /// <summary>Game time of the next tap; negative while none is planned.</summary>
    float tapAt = -1f;

    /// <summary>The hop under way needs a second tap in the air.</summary>
    bool second;

    /// <summary>Looks at the racer after a frame and taps when a person would, with the next frame.</summary>
    public void Look(HeadlessGame game)
    {
        var racer = game.Run.Racer;
        if (racer == null || racer.IsInWater || racer.isReachEnd || racer.Status == CharactorStatus.Died) return;
        // Until the racer's own first landing has launched and landed it, there is nothing to react to.
        if (!racer.Flip.IsFirstKick) return;
        float now = game.Engine.Time.Time;
        if (tapAt < 0f)
        {
            if (!racer.IsInAir) tapAt = now + Reaction();
            else if (second && racer.Body.Velocity.Y <= 0f) tapAt = now + Reaction();
            return;
        }
        if (now + HeadlessGame.FrameStep < tapAt) return;
        // A tap from the ground starts a hop: a glance ahead says whether it needs another.
        if (!racer.IsInAir) second = HopAhead.Troubled(racer);
        else second = false;
        tapAt = -1f;
        game.Tap();
    }

    float Reaction() => ReactionMin + (ReactionMax - ReactionMin) * (float)random.NextDouble();
}
