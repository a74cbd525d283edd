namespace SoundGen.Synth;

/// <summary>The voices both the effects and the music are played on; each returns a fresh buffer.</summary>
public static class Instruments
{
    /// <summary>
    /// A bell or mallet: sine partials at the given ratios, each with its own level and decay (the
    /// higher ones die first), and a soft attack of <paramref name="attack"/> seconds.
    /// </summary>
    public static double[] Mallet(double hz, double seconds, ReadOnlySpan<(double Ratio, double Level, double Tau)> partials, double attack = 0.002)
    {
        var x = Audio.Silence(seconds);
        foreach (var (ratio, level, tau) in partials)
        {
            double f = hz * ratio;
            if (f > Audio.SampleRate * 0.45) continue;
            double step = f / Audio.SampleRate, phase = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double t = (double)i / Audio.SampleRate;
                x[i] += level * Env.Perc(t, attack, tau) * Osc.Sine(phase);
                phase += step;
            }
        }
        return Audio.FadeTail(x, 0.2);
    }

    /// <summary>A warm wooden mallet (marimba-like: partials near 1, 4 and 10).</summary>
    public static double[] Marimba(double hz, double seconds, double decay = 0.35) =>
        Mallet(hz, seconds, [(1, 1, decay), (3.93, 0.25, decay * 0.25), (9.9, 0.06, decay * 0.08)], 0.003);

    /// <summary>A bright glassy bell (glockenspiel-like inharmonic partials).</summary>
    public static double[] Glock(double hz, double seconds, double decay = 0.5) =>
        Mallet(hz, seconds, [(1, 1, decay), (2.76, 0.35, decay * 0.45), (5.40, 0.15, decay * 0.25), (8.93, 0.06, decay * 0.15)], 0.002);

    /// <summary>
    /// A plucked string (Karplus-Strong): a burst of filtered noise circulating in a delay line one
    /// period long; <paramref name="brightness"/> (0 to 1) sets how fast the highs fade.
    /// </summary>
    public static double[] Pluck(double hz, double seconds, double brightness, ulong seed, double decay = 0.996)
    {
        var x = Audio.Silence(seconds);
        // The loop's delay: the line, the averaging filter's (1 - brightness) / 2, and an all-pass for the rest.
        double period = Audio.SampleRate / hz;
        double filterDelay = 0.5 * (1 - brightness);
        int len = (int)Math.Floor(period - filterDelay - 0.2);
        double rest = period - filterDelay - len;
        double c = (1 - rest) / (1 + rest);
        var line = new double[len];
        var noise = new Noise(seed);
        var shape = new OnePole(600 + 7000 * brightness);
        for (int i = 0; i < len; i++) line[i] = shape.Low(noise.Next());
        double apIn = 0, apOut = 0, previous = 0;
        int at = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double cur = line[at];
            x[i] = cur;
            double filtered = decay * (brightness * cur + (1 - brightness) * 0.5 * (cur + previous));
            previous = cur;
            double y = c * filtered + apIn - c * apOut;
            apIn = filtered;
            apOut = y;
            line[at] = y;
            if (++at == len) at = 0;
        }
        return Audio.FadeTail(x, 0.2);
    }

    /// <summary>A round bass: sine with a little second and third harmonic, short attack, held, then released.</summary>
    public static double[] Bass(double hz, double hold, double release = 0.08)
    {
        var x = Audio.Silence(hold + release);
        double step = hz / Audio.SampleRate, phase = 0;
        var lp = new OnePole(900);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double env = Env.Adsr(t, 0.006, 0.12, 0.7, release, hold);
            double v = Osc.Sine(phase) + 0.22 * Osc.Sine(2 * phase) + 0.08 * Osc.Triangle(3 * phase);
            x[i] = lp.Low(v) * env;
            phase += step;
        }
        return x;
    }

    /// <summary>A soft chord pad: detuned saws through a low-pass that opens a little, slow attack and release.</summary>
    public static double[] Pad(ReadOnlySpan<double> hz, double hold, double release, double cutoff = 1400)
    {
        var x = Audio.Silence(hold + release);
        var filter = new Biquad(Biquad.Kind.LowPass, cutoff, 0.6);
        Span<double> detune = [-0.06, 0.07];
        var phases = new double[hz.Length * detune.Length];
        for (int i = 0; i < phases.Length; i++) phases[i] = i * 0.137;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double v = 0;
            int k = 0;
            foreach (var f0 in hz)
                foreach (var d in detune)
                {
                    double dt = f0 * DMath.Semitones(d) / Audio.SampleRate;
                    v += Osc.Saw(phases[k], dt) * 0.7 + Osc.Triangle(phases[k]) * 0.3;
                    phases[k] += dt;
                    k++;
                }
            x[i] = filter.Run(v / phases.Length) * Env.Adsr(t, 0.25, 0.4, 0.85, release, hold);
        }
        return x;
    }

    /// <summary>A kick drum: a sine that drops from <paramref name="fromHz"/> to <paramref name="toHz"/>, with a small click.</summary>
    public static double[] Kick(double fromHz = 150, double toHz = 48, double seconds = 0.3)
    {
        var x = Audio.Silence(seconds);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double f = toHz + (fromHz - toHz) * DMath.Exp(-t / 0.03);
            x[i] = Osc.Sine(phase) * Env.Perc(t, 0.002, 0.11) + 0.3 * Env.Perc(t, 0.0005, 0.004) * Osc.Sine(phase * 3);
            phase += f / Audio.SampleRate;
        }
        return x;
    }

    /// <summary>A hand clap: three quick noise bursts and a tail, through a band-pass around 1.2 kHz.</summary>
    public static double[] Clap(ulong seed, double seconds = 0.25)
    {
        var x = Audio.Silence(seconds);
        var noise = new Noise(seed);
        var bp = new Biquad(Biquad.Kind.BandPass, 1300, 1.2);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double env = 0.8 * (Env.Perc(t, 0.001, 0.006) + Env.Perc(t - 0.011, 0.001, 0.006) + Env.Perc(t - 0.022, 0.001, 0.05));
            x[i] = bp.Run(noise.Next()) * env;
        }
        return x;
    }

    /// <summary>A closed hi-hat or shaker: high-passed noise with a short decay.</summary>
    public static double[] Hat(ulong seed, double tau = 0.02, double seconds = 0.12, double cutoff = 6500)
    {
        var x = Audio.Silence(seconds);
        var noise = new Noise(seed);
        var hp = new Biquad(Biquad.Kind.HighPass, cutoff, 0.8);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            x[i] = hp.Run(noise.Next()) * Env.Perc(t, 0.001, tau);
        }
        return x;
    }
}
