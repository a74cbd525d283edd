using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Racers;

/// <summary>
/// The computer racers' way of playing: on the ground they wait the press time of the next row of
/// the timing table and kick; in the air, falling below their take-off height with nothing under
/// them, they kick again to carry over the gap.
/// </summary>
public sealed class AIKickRule
{
    int row;
    float landedAt = -1f;
    float takeOffY;

    /// <summary>How far below its take-off height a falling racer looks for ground before relaunching.</summary>
    public const float GapCheckDepth = 0.4f;

    /// <summary>Called at the controller's thinking point; true when it kicked.</summary>
    public bool Think(Charactor racer, float now, IReadOnlyList<AIOpt> table)
    {
        if (racer.Status == CharactorStatus.Died || racer.IsInWater || racer.isReachEnd) return false;
        var p = racer.Transform.Position;
        if (!racer.IsInAir)
        {
            if (landedAt < 0f) landedAt = now;
            if (now - landedAt < table[row].press_time) return false;
            row = (row + 1) % table.Count;
            landedAt = -1f;
            takeOffY = p.Y;
            racer.Kick();
            return true;
        }
        landedAt = -1f;
        var v = racer.Body.Velocity;
        if (v.Y >= 0f || p.Y > takeOffY - GapCheckDepth) return false;
        if (GroundBelow(racer, p)) return false;
        takeOffY = p.Y;
        racer.Kick();
        return true;
    }

    static bool GroundBelow(Charactor racer, Vector3 p)
    {
        var world = racer.Engine.PhysicsWorld;
        if (!world.Raycast(new Ray(p + new Vector3(0f, 0.05f, 2.9f * 0.4f), -Vector3.UnitY), out var hit, 6f)) return false;
        var c = hit.Collider;
        return c != null && (c.CompareTag("ground") || c.CompareTag("end") || c.CompareTag("cup"));
    }
}
