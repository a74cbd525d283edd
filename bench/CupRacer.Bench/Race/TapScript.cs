using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Race;
using CupRacer.Racers;

namespace CupRacer.Bench.Race;

/// <summary>
/// The scripted player: kicks a racer that stands still, and relaunches it in the air when its jump
/// would end in the water but a new jump from where it is would reach a platform. Platforms are read
/// from the running level (colliders tagged "ground" and "end"), so any map can be played.
/// </summary>
sealed class TapScript
{
    /// <summary>Height of the racer's node when it stands on a platform top at 0.5.</summary>
    const float StandingHeight = 1.05f;
    const float EdgeMargin = 0.4f;
    const float MinTapInterval = 0.35f;

    readonly List<(float Min, float Max)> ground = new();
    SceneObject? mapSeen;
    float lastTapTime = float.NegativeInfinity;

    /// <summary>True when the racer should be tapped this frame.</summary>
    public bool WantsTap(Engine.Engine engine, PlayerCharactor racer, SceneObject? map)
    {
        if (!ReferenceEquals(map, mapSeen)) ReadPlatforms(map);
        float now = engine.Time.FrameTime;
        if (now - lastTapTime < MinTapInterval || racer.isReachEnd || racer.IsInWater) return false;
        var p = racer.Transform.Position;
        var v = racer.Body.Velocity;
        bool tap;
        if (!racer.IsInAir) tap = v.LengthSquared() < 1f;
        else tap = v.Y < 0f && !OnGround(LandingZ(p, v)) && OnGround(LandingZ(p, racer.GetVelocity()));
        if (tap) lastTapTime = now;
        return tap;
    }

    public void Reset() => lastTapTime = float.NegativeInfinity;

    static float LandingZ(Vector3 p, Vector3 v)
    {
        float g = Cfg.gravity;
        float drop = MathF.Max(p.Y - StandingHeight, 0f);
        float t = (v.Y + MathF.Sqrt(v.Y * v.Y + 2f * g * drop)) / g;
        return p.Z + v.Z * t;
    }

    bool OnGround(float z)
    {
        foreach (var (min, max) in ground)
            if (z >= min + EdgeMargin && z <= max - EdgeMargin) return true;
        return false;
    }

    void ReadPlatforms(SceneObject? map)
    {
        mapSeen = map;
        ground.Clear();
        if (map == null) return;
        var colliders = new List<BoxCollider>();
        map.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !(c.SceneObject.CompareTag("ground") || c.SceneObject.CompareTag("end"))) continue;
            var b = c.Bounds;
            ground.Add((b.min.Z, b.max.Z));
        }
    }
}
