namespace SoundGen.Synth;

/// <summary>White noise from a fixed seed (xorshift64*), in [-1, 1).</summary>
public sealed class Noise(ulong seed)
{
    ulong state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public double Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        ulong v = state * 0x2545F4914F6CDD1DUL;
        return (v >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }

    /// <summary>Uniform in [<paramref name="lo"/>, <paramref name="hi"/>).</summary>
    public double Range(double lo, double hi) => lo + (Next() + 1) * 0.5 * (hi - lo);
}

/// <summary>Band-limited oscillator shapes of a phase counted in cycles.</summary>
public static class Osc
{
    public static double Sine(double phase) => DMath.SinCycles(phase);

    public static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>A sawtooth with its step smoothed over one sample (PolyBLEP); <paramref name="dt"/> is cycles per sample.</summary>
    public static double Saw(double phase, double dt)
    {
        double p = phase - Math.Floor(phase);
        return 2 * p - 1 - Blep(p, dt);
    }

    /// <summary>A pulse of width <paramref name="width"/> (0.5 is square), PolyBLEP-smoothed.</summary>
    public static double Pulse(double phase, double dt, double width = 0.5)
    {
        double p = phase - Math.Floor(phase);
        double q = p + (1 - width);
        q -= Math.Floor(q);
        return (p < width ? 1.0 : -1.0) + Blep(p, dt) - Blep(q, dt);
    }

    static double Blep(double p, double dt)
    {
        if (p < dt)
        {
            double t = p / dt;
            return t + t - t * t - 1;
        }
        if (p > 1 - dt)
        {
            double t = (p - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>Envelope shapes over time in seconds.</summary>
public static class Env
{
    /// <summary>A short linear rise, then an exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return DMath.Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, decay to a sustain level, held until <paramref name="hold"/>, then released.</summary>
    public static double Adsr(double t, double a, double d, double s, double r, double hold)
    {
        if (t < 0) return 0;
        double level = t < a ? t / a : t < a + d ? 1 - (1 - s) * (t - a) / d : s;
        if (t <= hold) return level;
        double atHold = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * (hold - a) / d : s;
        double k = 1 - (t - hold) / r;
        return k <= 0 ? 0 : atHold * k * k;
    }

    /// <summary>Smooth 0 to 1 over [<paramref name="from"/>, <paramref name="to"/>].</summary>
    public static double Ramp(double t, double from, double to)
    {
        if (t <= from) return 0;
        if (t >= to) return 1;
        double x = (t - from) / (to - from);
        return x * x * (3 - 2 * x);
    }
}

/// <summary>One-pole low-pass (and its high-pass complement) with a cutoff in Hz.</summary>
public sealed class OnePole
{
    double a, z;

    public OnePole(double cutoffHz) => SetCutoff(cutoffHz);

    public void SetCutoff(double cutoffHz) => a = 1 - DMath.Exp(-DMath.TwoPi * cutoffHz / Audio.SampleRate);

    public double Low(double x) => z += a * (x - z);

    public double High(double x) => x - Low(x);
}

/// <summary>A second-order filter with the usual audio-cookbook shapes; the cutoff can move per sample.</summary>
public sealed class Biquad
{
    public enum Kind { LowPass, HighPass, BandPass }

    readonly Kind kind;
    double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public Biquad(Kind kind, double hz, double q)
    {
        this.kind = kind;
        Set(hz, q);
    }

    public void Set(double hz, double q)
    {
        hz = Math.Clamp(hz, 20, Audio.SampleRate * 0.45);
        double w = DMath.TwoPi * hz / Audio.SampleRate;
        double cos = DMath.Cos(w), alpha = DMath.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        switch (kind)
        {
            case Kind.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0;
                break;
            case Kind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0;
                break;
            default:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
        }
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public double Run(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>
/// A small plate-like reverb (parallel combs into series all-passes, after Schroeder), mono. Adds the
/// wet sound to the buffer in place.
/// </summary>
public static class Reverb
{
    static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
    static readonly int[] AllPassLengths = [556, 341];

    public static void Apply(double[] buffer, double wet, double feedback = 0.78, double damping = 0.35, double scale = 0.5)
    {
        int n = buffer.Length;
        var sum = new double[n];
        foreach (int full in CombLengths)
        {
            int len = Math.Max(1, (int)(full * scale));
            var line = new double[len];
            double store = 0;
            int i = 0;
            for (int s = 0; s < n; s++)
            {
                double y = line[i];
                store = y * (1 - damping) + store * damping;
                line[i] = buffer[s] + store * feedback;
                sum[s] += y;
                if (++i == len) i = 0;
            }
        }
        foreach (int full in AllPassLengths)
        {
            int len = Math.Max(1, (int)(full * scale));
            var line = new double[len];
            int i = 0;
            for (int s = 0; s < n; s++)
            {
                double b = line[i];
                double x = sum[s];
                line[i] = x + b * 0.5;
                sum[s] = b - x;
                if (++i == len) i = 0;
            }
        }
        for (int s = 0; s < n; s++) buffer[s] += wet * 0.25 * sum[s];
    }
}
