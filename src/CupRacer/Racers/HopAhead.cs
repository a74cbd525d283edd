using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Physics;

namespace CupRacer.Racers;

/// <summary>
/// One hop of foresight: where a plain hop from where the racer stands comes down, and whether it
/// comes down in a gap or runs into a barrier on the way. Two ray tests, nothing kept.
/// </summary>
public static class HopAhead
{
    /// <summary>How far ahead of the racer the look for barriers starts: clear of its own collider.</summary>
    const float ClearOfSelf = 0.6f;

    /// <summary>How far past the landing spot a barrier still counts as in the way.</summary>
    const float PastLanding = 0.3f;

    /// <summary>Ground (or the end, or a standing cup) under the falling racer, where it is about to come down.</summary>
    public static bool GroundBelow(Charactor racer)
    {
        var p = racer.Transform.Position;
        var v = racer.Body.Velocity;
        // Where it would be a moment on: at the speed it falls, the ground it meets is a little ahead.
        return Footing(racer.Engine.PhysicsWorld, p.X, p.Y, p.Z + v.Z * 0.4f);
    }

    static bool Footing(PhysicsWorld world, float x, float y, float z) =>
        world.Raycast(new Ray(new Vector3(x, y + 2f, z), -Vector3.UnitY), out var down, 8f)
        && down.Collider is { } below
        && (below.CompareTag("ground") || below.CompareTag("end") || below.CompareTag("cup"));

    /// <summary>The depth a plain hop from here comes down at: the kick's flight over flat ground.</summary>
    public static float LandingZ(Charactor racer)
    {
        var v = racer.GetVelocity();
        return racer.Transform.Position.Z + v.Z * 2f * v.Y / Race.Cfg.gravity;
    }

    /// <summary>A plain hop from here would come down in a gap or hit a barrier: a second tap in the air should carry it on.</summary>
    public static bool Troubled(Charactor racer)
    {
        var world = racer.Engine.PhysicsWorld;
        var p = racer.Transform.Position;
        float landZ = LandingZ(racer);
        // Something to stand on under the cup's middle where it comes down: ground, the end, or a cup
        // standing on either. A cup that comes down with its middle over an edge tips into the water.
        if (!Footing(world, p.X, p.Y, landZ)) return true;
        // A barrier between here and the landing spot, at the height of the racer's base.
        var from = new Vector3(p.X, racer.Bottom.Position.Y, p.Z + ClearOfSelf);
        return world.Raycast(new Ray(from, Vector3.UnitZ), out var ahead, landZ + PastLanding - from.Z)
            && ahead.Collider is { } wall && wall.CompareTag("barrier");
    }
}
