/*
 * Measures from one BeforeStep call to the next, so an interval covers the frame that the earlier
 * call set up. After 120 warm-up frames, 30 blocks of 40 alternate between reflection on
 * (samples[0]) and off (samples[1]). The host has to run TotalFrames frames before Report is
 * called.
 */
using System.Diagnostics;
using CupRacer.Engine;
using CupRacer.Engine.Raylib.Host;

namespace WaterShots;

/// <summary>
/// Times whole frames (step, draw and the buffer swap) of the same scene in alternating blocks
/// with the water's reflection on and off, with no frame-rate cap, after a warm-up.
/// </summary>
sealed class FrameTimer : IHostExtension
{
    const int WarmUp = 120, Block = 40, Blocks = 30;

    readonly Engine engine;
    readonly Stopwatch watch = new();
    readonly List<double>[] samples = [new(), new()];
    int frame;
    long last;

    public FrameTimer(Engine engine) => this.engine = engine;

    public const int TotalFrames = WarmUp + Block * Blocks + 1;

    public void BeforeStep(Engine e)
    {
        e.TargetFrameRate = -1;
        long now = watch.ElapsedTicks;
        if (!watch.IsRunning) watch.Start();
        int block = (frame - WarmUp) / Block;
        // A block's first call stores nothing, since the interval it ends belongs to the previous
        // block: frame 160 closes frame 159. Each block so gives 39 samples, 585 per setting in
        // all.
        if (frame > WarmUp && (frame - WarmUp) % Block != 0)
            samples[block % 2].Add((now - last) * 1000.0 / Stopwatch.Frequency);
        // Read again so that storing the sample is not counted in the next interval.
        last = watch.ElapsedTicks;
        bool on = frame < WarmUp || block % 2 == 0;
        if (frame >= 5) Level.Water(e).realtime2DReflection = on;
        frame++;
    }

    public void Report()
    {
        double on = Mean(samples[0]), off = Mean(samples[1]);
        Console.WriteLine($"frames: {samples[0].Count} with reflection, {samples[1].Count} without ({engine.ScreenWidth}x{engine.ScreenHeight} window)");
        double onMedian = Median(samples[0]), offMedian = Median(samples[1]);
        Console.WriteLine($"reflection on:  median {onMedian:F2} ms per frame (mean {on:F2})");
        Console.WriteLine($"reflection off: median {offMedian:F2} ms per frame (mean {off:F2})");
        Console.WriteLine($"the reflection costs {onMedian - offMedian:F2} ms per frame by the medians ({(onMedian / offMedian - 1) * 100:F0} %)");
    }

    static double Mean(List<double> xs) => xs.Count == 0 ? 0 : xs.Average();

    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var sorted = xs.OrderBy(x => x).ToList();
        // With an even count this is the upper of the two middle values: 1, 2, 3, 4 gives 3.
        return sorted[sorted.Count / 2];
    }
}
