using CupRacer.Engine;
using CupRacer.Race;

namespace CupRacer.Racers;

/// <summary>
/// How a computer racer plays: as a person would, with a person's faults. It waits for the race to
/// start; after each landing (and at the start) it hops a reaction time later, now and then after a
/// longer hesitation; when a hop would come down in a gap or on a barrier it taps again once the hop
/// starts to come down, unless it failed to see the trouble coming. Every draw comes from the
/// engine's shared generator, so a seeded race plays the same.
/// </summary>
public sealed class AIKickRule
{
    /// <summary>The quickest and slowest reaction to a landing (or to the start, or to a hop's top), in seconds.</summary>
    public float ReactionMin = 0.10f, ReactionMax = 0.32f;

    /// <summary>How often a landing is followed by a hesitation, and how long that adds.</summary>
    public float HesitateChance = 0.12f, HesitateMin = 0.2f, HesitateMax = 0.6f;

    /// <summary>How often the racer does not see that a hop will come down in a gap or on a barrier.</summary>
    public float MissChance = 0.2f;

    /// <summary>How often a racer that finds itself falling past where it took off, over no ground, still taps in time.</summary>
    public float RescueChance = 0.6f;

    /// <summary>Below this speed a racer stands, wherever it is.</summary>
    const float AtRest = 0.05f;

    /// <summary>How far below its take-off height a falling racer looks for ground under it.</summary>
    public const float RescueDepth = 0.4f;

    /// <summary>Game time from which the racer waits on the ground; negative while it is not waiting.</summary>
    float waitingSince = -1f;

    float waitFor;

    /// <summary>The hop in the air needs a second tap, once it starts to come down.</summary>
    bool relaunch;

    /// <summary>Game time of that second tap; negative until the hop's top is seen.</summary>
    float relaunchAt = -1f;

    /// <summary>Height of the last launch, and whether the fall past it has been judged for this hop.</summary>
    float takeOffY;
    bool fallJudged;

    /// <summary>The race has begun (the first tap); before that the racer stands where its first landing left it.</summary>
    static bool Racing => Game.Instance is { } game && game.gameStatus >= GameStatus.GAMING;

    /// <summary>Called at the controller's thinking point; true when it kicked.</summary>
    public bool Think(Charactor racer, float now)
    {
        if (!Racing || racer.Status == CharactorStatus.Died || racer.IsInWater || racer.isReachEnd)
        {
            waitingSince = -1f;
            return false;
        }
        var random = racer.Engine.Random;
        // Come to rest on something that is not ground (the top of a barrier, say), it stands there too.
        if (!racer.IsInAir || racer.Body.Velocity.LengthSquared() < AtRest * AtRest)
        {
            relaunch = false;
            if (waitingSince < 0f)
            {
                waitingSince = now;
                waitFor = Reaction(random);
                if (random.Range(0f, 1f) < HesitateChance) waitFor += random.Range(HesitateMin, HesitateMax);
            }
            if (now - waitingSince < waitFor) return false;
            waitingSince = -1f;
            relaunch = HopAhead.Troubled(racer) && random.Range(0f, 1f) >= MissChance;
            relaunchAt = -1f;
            Launch(racer);
            return true;
        }
        waitingSince = -1f;
        if (relaunch)
        {
            if (relaunchAt < 0f)
            {
                if (racer.Body.Velocity.Y > 0f) return false;
                relaunchAt = now + Reaction(random);
            }
            if (now < relaunchAt) return false;
            relaunch = false;
            Launch(racer);
            return true;
        }
        // The last chance: falling past its take-off height with no ground under it.
        var p = racer.Transform.Position;
        if (fallJudged || racer.Body.Velocity.Y >= 0f || p.Y > takeOffY - RescueDepth || HopAhead.GroundBelow(racer)) return false;
        fallJudged = true;
        if (random.Range(0f, 1f) >= RescueChance) return false;
        Launch(racer);
        return true;
    }

    void Launch(Charactor racer)
    {
        takeOffY = racer.Transform.Position.Y;
        fallJudged = false;
        racer.Kick();
    }

    float Reaction(EngineRandom random) => random.Range(ReactionMin, ReactionMax);
}
