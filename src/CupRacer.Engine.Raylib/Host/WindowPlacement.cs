namespace CupRacer.Engine.Raylib.Host;

/// <summary>A monitor's desktop area, in screen coordinates.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>Area shared with the rectangle, 0 when they do not touch (in longs: a remembered place can be anywhere).</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        long w = System.Math.Min((long)X + Width, (long)x + width) - System.Math.Max(X, x);
        long h = System.Math.Min((long)Y + Height, (long)y + height) - System.Math.Max(Y, y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window sits on the desktop and how big it is (screen coordinates, the window's inside
/// without the frame), and whether it covers its monitor. What a run remembers for the next one.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen = false)
{
    /// <summary>Smallest size a remembered window is given back; smaller is taken for a mistake.</summary>
    public const int MinimumWidth = 180, MinimumHeight = 320;

    /// <summary>
    /// This placement made to fit the monitors connected now (the first is the primary one): on the
    /// monitor it overlaps most, or on the primary one when it overlaps none (a monitor was
    /// unplugged), no larger than that monitor and no smaller than the minimum, and moved just far
    /// enough to lie wholly on it, so it can always be grabbed again.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return this;
        var monitor = monitors[0];
        long best = 0;
        bool onNone = true;
        for (int i = 0; i < monitors.Count; i++)
        {
            long overlap = monitors[i].Overlap(X, Y, Width, Height);
            if (overlap <= best) continue;
            best = overlap;
            monitor = monitors[i];
            onNone = false;
        }

        int w = System.Math.Clamp(Width, System.Math.Min(MinimumWidth, monitor.Width), monitor.Width);
        int h = System.Math.Clamp(Height, System.Math.Min(MinimumHeight, monitor.Height), monitor.Height);
        int x, y;
        if (onNone)
        {
            x = monitor.X + (monitor.Width - w) / 2;
            y = monitor.Y + (monitor.Height - h) / 2;
        }
        else
        {
            x = System.Math.Clamp(X, monitor.X, monitor.Right - w);
            y = System.Math.Clamp(Y, monitor.Y, monitor.Bottom - h);
        }
        return new WindowPlacement(x, y, w, h, Fullscreen);
    }
}
