namespace CupRacer.ContentGen;

/// <summary>
/// Lays a course out beat by beat. The cursor is the racer's expected landing spot: a plain tap moves
/// it one hop on; a wide gap needs a second tap in the air and moves it about <see cref="LongJump"/>.
/// Platforms are grown to cover every landing spot with a margin, and gaps open between them.
/// </summary>
sealed class Track
{
    const float H = Course.Hop;

    /// <summary>Where a jump with a second tap near its top lands, from its take-off (reachable: about 6.2 to 8.4).</summary>
    public const float LongJump = 7.3f;

    readonly Course course;
    readonly float width;
    float cursor = H;       // the racer's own first landing
    float platformStart = -2f;

    public Track(Course course, float width)
    {
        this.course = course;
        this.width = width;
    }

    /// <summary>Runs on along the current platform for <paramref name="hops"/> landing spots.</summary>
    public Track Run(int hops, string pattern = "")
    {
        // pattern, one letter per spot: c = a cup there, b = a barrier just before it, x = both, . = nothing.
        for (int i = 0; i < hops; i++)
        {
            cursor += H;
            char p = i < pattern.Length ? pattern[i] : '.';
            if (p is 'b' or 'x') course.Barrier(cursor - 0.35f);
            if (p is 'c' or 'x') course.CupRow(cursor);
        }
        return this;
    }

    /// <summary>Ends the platform after the current spot; a plain hop crosses to the next one.</summary>
    public Track Gap(float narrowBy = 0f, string cupOnLanding = "")
    {
        EndPlatform();
        cursor += H;
        platformStart = cursor - 1.2f;
        if (cupOnLanding == "c") course.CupRow(cursor);
        return this;
    }

    /// <summary>A gap a plain hop falls short of: the racer must tap again in the air.</summary>
    public Track WideGap()
    {
        EndPlatform();
        float takeOff = cursor;
        cursor = takeOff + LongJump;
        platformStart = takeOff + 6.2f;
        return this;
    }

    /// <summary>A cup floating in the water beside the course, for the look.</summary>
    public Track FloatingCup(float side, float ahead = 1.5f)
    {
        course.Cup(cursor + ahead, side * (Course.Laned(width) / 2 + 1f), baseY: -0.3f);
        return this;
    }

    void EndPlatform()
    {
        course.Platform(platformStart, cursor + 1.6f, width);
    }

    /// <summary>Closes the last platform; the finish line comes after the next hop's take-off.</summary>
    public void Finish()
    {
        course.Platform(platformStart, cursor + 1.2f, width);
        course.Finish(cursor + 2.1f);
    }
}
