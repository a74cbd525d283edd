/*
 * Turns the control interface's JSON lines into typed records, so tests can check them from a
 * reader's side. KindOf tells which of the three kinds a line is, and Course, Observation or
 * Result then parses it in full; these are independent calls that share no state, and each parses
 * the text anew. A missing property or a wrong type throws instead of yielding a default, so a
 * change in the format shows up as a failing test.
 */
using System.Text.Json;
using CupRacer.Control;

namespace CupRacer.Tests.Control;

/// <summary>The course line, as a player reads it.</summary>
sealed record CourseLine(int Level, int Map, CourseStretch[] Platforms, CourseCup[] Cups, CourseStretch[] Barriers, float FinishZ, float EndZ);

/// <summary>One observation line, as a player reads it.</summary>
sealed record ObservationLine(double T, string Status, float Y, float Z, float VY, float VZ, bool InAir, bool InWater, int Cups, bool ReachedEnd, RaceEvents Events)
{
    /// <summary>
    /// True when at least one of the flags in e is set, not necessarily all; asking for None gives
    /// false.
    /// </summary>
    public bool Has(RaceEvents e) => (Events & e) != 0;
}

/// <summary>The result line, as a player reads it.</summary>
sealed record ResultLine(int Level, int Map, bool Won, int Cups, int BallsInCups, int Gold, double SimSeconds);

/// <summary>Reads the control interface's lines with an ordinary JSON reader, the way another program would.</summary>
static class ControlLines
{
    public enum Kind { Course, Observation, Result }

    /// <summary>
    /// Decides by the first marker property found, in the order course, won, t. Shared properties
    /// such as "cups" or "level" could not tell the kinds apart. Text that is not JSON fails in
    /// Parse with a JsonException before that.
    /// </summary>
    public static Kind KindOf(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        if (r.TryGetProperty("course", out _)) return Kind.Course;
        if (r.TryGetProperty("won", out _)) return Kind.Result;
        if (r.TryGetProperty("t", out _)) return Kind.Observation;
        throw new FormatException($"Not a line of the control interface: {line}");
    }

    public static CourseLine Course(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var c = r.GetProperty("course");
        // "level" and "map" sit on the root beside "course", while the geometry is inside it.
        return new CourseLine(
            r.GetProperty("level").GetInt32(),
            r.GetProperty("map").GetInt32(),
            Stretches(c.GetProperty("platforms")),
            [.. c.GetProperty("cups").EnumerateArray().Select(a => new CourseCup(a[0].GetSingle(), a[1].GetSingle()))],
            Stretches(c.GetProperty("barriers")),
            Number(c.GetProperty("finish_z")),
            Number(c.GetProperty("end_z")));
    }

    public static ObservationLine Observation(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var events = RaceEvents.None;
        // Names are combined into one flags value; an empty array leaves None, and a name listed
        // twice changes nothing.
        foreach (var e in r.GetProperty("events").EnumerateArray()) events |= EventNamed(e.GetString()!);
        return new ObservationLine(
            r.GetProperty("t").GetDouble(),
            r.GetProperty("status").GetString()!,
            Number(r.GetProperty("y")),
            Number(r.GetProperty("z")),
            Number(r.GetProperty("vy")),
            Number(r.GetProperty("vz")),
            r.GetProperty("in_air").GetBoolean(),
            r.GetProperty("in_water").GetBoolean(),
            r.GetProperty("cups").GetInt32(),
            r.GetProperty("reached_end").GetBoolean(),
            events);
    }

    public static ResultLine Result(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        return new ResultLine(
            r.GetProperty("level").GetInt32(),
            r.GetProperty("map").GetInt32(),
            r.GetProperty("won").GetBoolean(),
            r.GetProperty("cups").GetInt32(),
            r.GetProperty("balls_in_cups").GetInt32(),
            r.GetProperty("gold").GetInt32(),
            r.GetProperty("sim_s").GetDouble());
    }

    /// <summary>
    /// The position in RaceEventNames.All is the bit number: index 0 gives 1, index 3 gives 8. That
    /// list must therefore stay in the bit order of RaceEvents, or names map to the wrong flags.
    /// IndexOf gives -1 for an unknown name, which is rejected before the shift.
    /// </summary>
    static RaceEvents EventNamed(string name)
    {
        int bit = RaceEventNames.All.ToList().IndexOf(name);
        return bit >= 0 ? (RaceEvents)(1 << bit) : throw new FormatException($"'{name}' is no race event");
    }

    /// <summary>
    /// The spread builds the array at once, while the caller's JsonDocument is still open; a lazy
    /// sequence would read its elements after disposal and throw.
    /// </summary>
    static CourseStretch[] Stretches(JsonElement list) =>
        [.. list.EnumerateArray().Select(a => new CourseStretch(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle()))];

    /// <summary>
    /// JSON has no literal for NaN, so null is read as one. NaN is not equal to itself under ==, so
    /// test such a field with float.IsNaN.
    /// </summary>
    static float Number(JsonElement e) => e.ValueKind == JsonValueKind.Null ? float.NaN : e.GetSingle();
}
