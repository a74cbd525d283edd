namespace SoundGen.Synth;

/// <summary>The sample rate of every file and the buffer helpers the sounds are built with.</summary>
public static class Audio
{
    public const int SampleRate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double[] Silence(double seconds) => new double[Samples(seconds)];

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from <paramref name="atSeconds"/> on; what does not fit is cut.</summary>
    public static void Mix(double[] target, double[] source, double atSeconds, double gain = 1) =>
        MixAt(target, source, Samples(atSeconds), gain);

    public static void MixAt(double[] target, double[] source, int start, double gain = 1)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = start + i;
            if (j >= target.Length) break;
            if (j >= 0) target[j] += source[i] * gain;
        }
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static double[] Normalize(double[] x, double peak)
    {
        double p = Peak(x);
        if (p == 0) return x;
        double k = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
        return x;
    }

    /// <summary>Fades the first and last milliseconds so a sound starts and ends without a click.</summary>
    public static double[] Edges(double[] x, double inSeconds = 0.002, double outSeconds = 0.01)
    {
        int a = Math.Min(x.Length, Samples(inSeconds)), b = Math.Min(x.Length, Samples(outSeconds));
        for (int i = 0; i < a; i++) x[i] *= (double)i / a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (double)i / b;
        return x;
    }

    /// <summary>Fades the last <paramref name="fraction"/> of the buffer out along a smooth curve, so a ringing voice cut short does not click.</summary>
    public static double[] FadeTail(double[] x, double fraction = 0.25)
    {
        int n = (int)(x.Length * fraction);
        for (int i = 0; i < n; i++)
        {
            double k = (double)i / n;
            x[x.Length - 1 - i] *= k * k * (3 - 2 * k);
        }
        return x;
    }

    /// <summary>Cuts trailing samples quieter than <paramref name="floor"/> of the peak (keeping a short fade).</summary>
    public static double[] TrimTail(double[] x, double floor = 0.002)
    {
        floor *= Peak(x);
        int end = x.Length;
        while (end > 1 && Math.Abs(x[end - 1]) < floor) end--;
        end = Math.Min(x.Length, end + Samples(0.01));
        var cut = x[..end];
        return end < x.Length ? Edges(cut, 0, 0.01) : FadeTail(cut, 0.2);
    }

    /// <summary>Gentle saturation: rounds peaks off instead of clipping them.</summary>
    public static double[] Soften(double[] x, double drive)
    {
        double norm = DMath.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = DMath.Tanh(x[i] * drive) / norm;
        return x;
    }
}
