namespace SoundGen.Synth;

/// <summary>
/// Sine, exponentials and tanh from plain arithmetic, so the generated files are the same bit for
/// bit on every machine: the runtime's own versions call the C library, which may round differently.
/// </summary>
public static class DMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    const double HalfPi = Pi / 2;
    const double Ln2 = 0.69314718055994530942;
    const double Log2E = 1.44269504088896340736;

    public static double Sin(double x)
    {
        double r = x - Math.Round(x / TwoPi) * TwoPi;
        if (r > HalfPi) r = Pi - r;
        else if (r < -HalfPi) r = -Pi - r;
        double r2 = r * r;
        // Taylor series to x^17: below 1e-13 on [-pi/2, pi/2].
        double p = 1.0 / 355687428096000.0;
        p = p * r2 - 1.0 / 1307674368000.0;
        p = p * r2 + 1.0 / 6227020800.0;
        p = p * r2 - 1.0 / 39916800.0;
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    /// <summary>Sine of a phase counted in cycles.</summary>
    public static double SinCycles(double phase) => Sin(TwoPi * (phase - Math.Floor(phase)));

    public static double Exp2(double x)
    {
        if (x < -1000) return 0;
        double n = Math.Floor(x);
        double f = (x - n) * Ln2;
        // e^f for f in [0, ln 2): Taylor series to f^14.
        double p = 1.0, term = 1.0;
        for (int k = 1; k <= 14; k++)
        {
            term *= f / k;
            p += term;
        }
        return Math.ScaleB(p, (int)n);
    }

    public static double Exp(double x) => Exp2(x * Log2E);

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double NoteHz(double midi) => 440.0 * Exp2((midi - 69) / 12.0);

    /// <summary>A frequency ratio of <paramref name="semitones"/>.</summary>
    public static double Semitones(double semitones) => Exp2(semitones / 12.0);
}
