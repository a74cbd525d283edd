namespace CupRacer.ContentGen;

/// <summary>
/// Lays a course out landing by landing. The cursor is where a racer stands that taps a moment after
/// each landing and, over a long gap, once more a moment after the kick: a person's steady rhythm.
/// How far each hop carries follows from the kick (see <see cref="Course"/>) and was measured in the
/// game. Each landing is on a platform with room around it, and gaps open between platforms, so
/// cups stand where that rhythm comes down.
/// </summary>
sealed class Track
{
    /// <summary>Where the racer's own first hop from the spawn point comes down.</summary>
    const float FirstLanding = 4.19f;

    /// <summary>How much sooner than its origin's return to its take-off height a hop meets the platform.</summary>
    const float ContactEarly = 0.11f;

    /// <summary>When a person taps the second time: a reaction time (about 0.15 to 0.4 s) after the kick.</summary>
    const float Relaunch = 0.27f;

    /// <summary>How far either way of its mean a second tap's landing falls: a person's reaction varies by a quarter second.</summary>
    const float RelaunchSpread = 0.5f;

    /// <summary>A racer coming down into a cup meets the rim a little before where it would land on the platform, and stays there.</summary>
    const float CupCatch = 0.12f;

    /// <summary>Room after a platform's last landing before the finish.</summary>
    const float Back = 1.3f;

    /// <summary>
    /// Least room between where a racer comes down and a platform's edge: nearer the front edge it
    /// tips back into the water, nearer the back edge it slides off. Where its landing is uncertain
    /// (after second taps) that much more.
    /// </summary>
    const float Edge = 0.45f;

    /// <summary>Where a platform ends before a long gap, beyond the racer's uncertainty: a plain hop cannot reach across.</summary>
    const float LongTakeOff = 0.9f;

    /// <summary>How far a hop carries that comes down <paramref name="rise"/> higher than it took off.</summary>
    public static float Hop(float rise) => Course.KickForward * Fall(-rise) - ContactEarly;

    /// <summary>How far a hop carries with a second tap <see cref="Relaunch"/> after the kick, coming down <paramref name="rise"/> higher.</summary>
    public static float LongHop(float rise)
    {
        float t = Relaunch, h = Course.KickUp * t - Course.AirGravity * t * t / 2;
        return Course.KickForward * (t + Fall(h - rise)) - ContactEarly;
    }

    /// <summary>The time from a kick until the racer is <paramref name="height"/> below where it was kicked.</summary>
    static float Fall(float height) =>
        (Course.KickUp + MathF.Sqrt(Course.KickUp * Course.KickUp + 2f * Course.AirGravity * height)) / Course.AirGravity;

    readonly Course course;
    float cursor = FirstLanding;
    float top = Course.Top;
    float platformStart = -2f;
    /// <summary>Where the current platform ends when it was laid short around its landing (a stone); NaN otherwise.</summary>
    float fixedEnd = float.NaN;
    /// <summary>The current platform is a stone: laid short round one landing.</summary>
    bool onStone;
    /// <summary>The current platform sinks a moment after the racer lands on it.</summary>
    bool sinks;
    /// <summary>Second taps so far: each leaves the racer's place a little less certain.</summary>
    int relaunches;

    public Track(Course course) => this.course = course;

    /// <summary>
    /// How much higher than <paramref name="rise"/> above the current platform's top a hop comes down:
    /// off a sinking stone the racer takes off where the stone gave under its landing.
    /// </summary>
    float Rise(float rise) => rise + (sinks ? Course.SinkDip : 0f);

    /// <summary>How far either way of the cursor the racer may stand.</summary>
    float Spread => MathF.Min(RelaunchSpread * MathF.Sqrt(relaunches), MaxSpread);

    /// <summary>Second taps early and late even out: the racer's place is seldom further off than this.</summary>
    const float MaxSpread = 0.75f;

    /// <summary>
    /// Landings on along the current platform, one a hop, one letter each: c a cup there, . nothing,
    /// b a barrier where a plain hop would come down (the racer taps again in the air to clear it).
    /// </summary>
    public Track Hops(string pattern)
    {
        if (!float.IsNaN(fixedEnd) && pattern.Length > 0) throw new InvalidOperationException($"{course}: a stone holds one landing; hop on from it with a gap");
        foreach (char p in pattern)
        {
            if (p == 'b')
            {
                course.Barrier(Next(Hop(0f)), bottom: top);
                cursor = Next(LongHop(0f));
                relaunches++;
            }
            else cursor = Next(Hop(0f));
            if (p == 'c') CupHere();
        }
        return this;
    }

    /// <summary>A plain hop onto the next platform, <paramref name="rise"/> higher, over a gap <paramref name="gap"/> long.</summary>
    public Track Gap(float rise = 0f, float gap = 1.6f, bool cup = false)
    {
        float next = Next(Hop(Rise(rise)));
        if (float.IsNaN(fixedEnd)) return Onto((cursor + next) / 2f - gap / 2f, (cursor + next) / 2f + gap / 2f, next, rise, cup);
        // From a stone the gap is what is left before the landing's room.
        return Onto(fixedEnd, MathF.Min(fixedEnd + gap, next - Edge - Spread), next, rise, cup);
    }

    /// <summary>A plain hop onto a platform joined to this one, <paramref name="rise"/> higher: a step up or down under the hop.</summary>
    public Track Step(float rise, bool cup = false) => Gap(rise, 0f, cup);

    /// <summary>
    /// A gap a plain hop falls short of: the racer taps again in the air. The far platform begins past
    /// where a plain hop comes down and reaches well past where a tap at the top of the hop carries it.
    /// </summary>
    public Track Long(float rise = 0f, float beyond = 0.35f, bool cup = false)
    {
        float end = float.IsNaN(fixedEnd) ? cursor + MathF.Max(LongTakeOff, Edge + Spread) : fixedEnd;
        // The far edge lies this far past a plain hop's landing, wherever the racer takes off: short
        // of it a person taps again.
        float start = Next(Hop(Rise(rise))) + MathF.Max(beyond, Spread - 0.2f);
        float next = MathF.Max(Next(LongHop(Rise(rise))), start + Edge + RelaunchSpread);
        return Onto(end, start, next, rise, cup, relaunch: true);
    }

    /// <summary>
    /// A plain hop onto a short platform, <paramref name="length"/> long around the landing,
    /// <paramref name="rise"/> higher; one that <paramref name="sinks"/> gives way soon after the landing.
    /// </summary>
    public Track Stone(float length, float rise = 0f, float gap = 1.6f, bool cup = false, bool sinks = false)
    {
        float next = Next(Hop(Rise(rise)));
        float end = float.IsNaN(fixedEnd) ? MathF.Min((cursor + next) / 2f - gap / 2f, next - length / 2f - gap) : fixedEnd;
        Onto(end, next - length / 2f, next, rise, cup, toStone: true);
        fixedEnd = next + length / 2f;
        this.sinks = sinks;
        return this;
    }

    /// <summary>A long gap onto a short platform: the second tap in the air must be in time.</summary>
    public Track LongStone(float length, float rise = 0f, bool cup = false, bool sinks = false)
    {
        float end = float.IsNaN(fixedEnd) ? cursor + MathF.Max(LongTakeOff, Edge + Spread) : fixedEnd;
        float next = Next(LongHop(Rise(rise)));
        Onto(end, next - length / 2f, next, rise, cup, toStone: true, relaunch: true);
        fixedEnd = next + length / 2f;
        this.sinks = sinks;
        return this;
    }

    /// <summary>Where a hop of <paramref name="distance"/> from the cursor comes down.</summary>
    float Next(float distance) => cursor + distance;

    /// <summary>Ends the current platform at <paramref name="end"/> and starts the next at <paramref name="start"/>, the racer landing at <paramref name="next"/>.</summary>
    Track Onto(float end, float start, float next, float rise, bool cup, bool toStone = false, bool relaunch = false)
    {
        // A stone is laid round its landing: it has only the room it was given.
        bool fromStone = !float.IsNaN(fixedEnd);
        if (!fromStone && end < cursor + Edge + Spread - 1e-3f) throw new InvalidOperationException($"{course}: the platform ending at {end} leaves too little room after the landing at {cursor} (±{Spread})");
        // After a second tap the racer's own uncertainty counts; the earlier one only moves where it
        // takes off, and a person who sees the hop fall short taps once more.
        float landing = relaunch ? RelaunchSpread : Spread;
        if (relaunch) relaunches++;
        if (!toStone && start > end && next - start < Edge + landing - 1e-3f) throw new InvalidOperationException($"{course}: the platform starting at {start} leaves too little room before the landing at {next} (±{Spread})");
        CheckCupRoom(end);
        course.Platform(platformStart, end, top: top, sinks: sinks);
        sinks = false;
        platformStart = start;
        fixedEnd = float.NaN;
        top += rise;
        cursor = next;
        onStone = toStone;
        if (cup) CupHere();
        return this;
    }

    /// <summary>A cup where the racer comes down; it stops at the rim.</summary>
    void CupHere()
    {
        course.CupRow(cursor, top);
        // A racer that comes down beside a cup bounces off its rim; where it may, the cup stands far
        // enough from the platform's edges that most bounces do not throw it into the water.
        // On a stone the risk is the point: a cup there is for a second tap in time.
        if (Spread > 0f && !onStone)
        {
            float room = CupRoom + Spread;
            if (cursor - room < platformStart)
                throw new InvalidOperationException($"{course}: the cup at {cursor} stands too near the platform's front edge at {platformStart} for a racer bouncing off it (±{Spread})");
            cupsNeedingRoom.Add((cursor, room));
        }
        cursor -= CupCatch;
    }

    /// <summary>Room a cup keeps from a platform's edges beyond the racer's uncertainty, where the racer may come down beside it.</summary>
    const float CupRoom = 0.6f;

    /// <summary>The cups on the current platform that a racer may come down beside, and the room each needs.</summary>
    readonly List<(float Z, float Room)> cupsNeedingRoom = new();

    void CheckCupRoom(float end)
    {
        foreach (var (z, room) in cupsNeedingRoom)
            if (z + room > end) throw new InvalidOperationException($"{course}: the cup at {z} stands too near the platform's end at {end} for a racer bouncing off it");
        cupsNeedingRoom.Clear();
    }

    /// <summary>Closes the last platform (back at the water's level); the finish line comes after the next hop's take-off.</summary>
    public void Finish()
    {
        if (MathF.Abs(top - Course.Top) > 1e-3f) throw new InvalidOperationException($"{course}: the last platform must stand at {Course.Top}, the end platform's height");
        float end = float.IsNaN(fixedEnd) ? cursor + Back : fixedEnd;
        foreach (var (z, room) in cupsNeedingRoom) end = MathF.Max(end, z + room);
        CheckCupRoom(end);
        course.Platform(platformStart, end, top: Course.Top);
        course.Finish(MathF.Max(end, cursor + 1.2f) + 0.9f);
    }
}
