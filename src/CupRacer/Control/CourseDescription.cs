using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Race;
using CupRacer.Racers;

namespace CupRacer.Control;

/// <summary>A stretch of the course along z with the height of its top.</summary>
public readonly record struct CourseStretch(float ZStart, float ZEnd, float TopY);

/// <summary>A standing course cup: where it is and the height of its rim.</summary>
public readonly record struct CourseCup(float Z, float TopY);

/// <summary>
/// What a player sees of a level before it starts: the platforms, cups and barriers in the racer's
/// lane, the finish line and the end platform. Read from the built level's colliders and cups by
/// their tags, so it shows the course as the physics has it, whatever made the map.
/// </summary>
public sealed class CourseDescription
{
    public int Level { get; init; }
    public int Map { get; init; }
    /// <summary>Platforms ("ground"), in course order.</summary>
    public IReadOnlyList<CourseStretch> Platforms { get; init; } = [];
    /// <summary>Cups a racer can land in, in course order.</summary>
    public IReadOnlyList<CourseCup> Cups { get; init; } = [];
    public IReadOnlyList<CourseStretch> Barriers { get; init; } = [];
    /// <summary>Where the finish trigger begins; NaN without one.</summary>
    public float FinishZ { get; init; } = float.NaN;
    /// <summary>Where the end platform begins; NaN without one.</summary>
    public float EndZ { get; init; } = float.NaN;

    /// <summary>
    /// Reads the course of <paramref name="level"/> in the lane along z at <paramref name="laneX"/>
    /// (the racer only moves in y and z; things beside the lane cannot be touched).
    /// </summary>
    public static CourseDescription Read(SceneObject level, int levelNumber, int map, float laneX)
    {
        var colliders = new List<Collider>();
        level.GetComponentsInChildren(colliders);
        var platforms = new List<CourseStretch>();
        var barriers = new List<CourseStretch>();
        float finish = float.NaN, end = float.NaN;
        foreach (var c in colliders)
        {
            if (!c.Enabled) continue;
            var b = c.Bounds;
            if (laneX < b.min.X || laneX > b.max.X) continue;
            var so = c.SceneObject;
            var stretch = new CourseStretch(b.min.Z, b.max.Z, b.max.Y);
            if (so.CompareTag("ground") && !c.IsTrigger) platforms.Add(stretch);
            else if (so.CompareTag("barrier")) barriers.Add(stretch);
            else if (so.CompareTag("finish")) finish = Lowest(finish, b.min.Z);
            else if (so.CompareTag("end")) end = Lowest(end, b.min.Z);
        }

        var cupBehaviours = new List<Cup>();
        level.GetComponentsInChildren(cupBehaviours);
        var cups = new List<CourseCup>();
        foreach (var cup in cupBehaviours)
        {
            if (!cup.SceneObject.CompareTag("cup") || cup.isCanDiscard || cup.isUnlockConstraint) continue;
            var p = cup.Transform.Position;
            if (MathF.Abs(p.X - laneX) > Cfg.cup_mouth_diameter) continue;
            var rim = cup.Transform.GetChildByName("CupUp");
            cups.Add(new CourseCup(p.Z, rim != null ? rim.Position.Y : p.Y));
        }

        platforms.Sort(static (a, b) => a.ZStart.CompareTo(b.ZStart));
        barriers.Sort(static (a, b) => a.ZStart.CompareTo(b.ZStart));
        cups.Sort(static (a, b) => a.Z.CompareTo(b.Z));
        return new CourseDescription
        {
            Level = levelNumber,
            Map = map,
            Platforms = platforms,
            Cups = cups,
            Barriers = barriers,
            FinishZ = finish,
            EndZ = end,
        };
    }

    static float Lowest(float current, float z) => float.IsNaN(current) || z < current ? z : current;

    internal void WriteTo(JsonLine line)
    {
        line.Raw("{\"level\":").Number(Level)
            .Raw(",\"map\":").Number(Map)
            .Raw(",\"course\":{\"platforms\":");
        Stretches(line, Platforms);
        line.Raw(",\"cups\":[");
        for (int i = 0; i < Cups.Count; i++)
        {
            if (i > 0) line.Raw(',');
            line.Raw('[').Number(Cups[i].Z).Raw(',').Number(Cups[i].TopY).Raw(']');
        }
        line.Raw("],\"barriers\":");
        Stretches(line, Barriers);
        line.Raw(",\"finish_z\":").Number(FinishZ)
            .Raw(",\"end_z\":").Number(EndZ)
            .Raw("}}");
    }

    static void Stretches(JsonLine line, IReadOnlyList<CourseStretch> list)
    {
        line.Raw('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) line.Raw(',');
            var s = list[i];
            line.Raw('[').Number(s.ZStart).Raw(',').Number(s.ZEnd).Raw(',').Number(s.TopY).Raw(']');
        }
        line.Raw(']');
    }
}
