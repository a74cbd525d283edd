using SoundGen.Synth;
using static SoundGen.Synth.Audio;

namespace SoundGen.Sounds;

/// <summary>
/// The game's sound effects. Short and soft-edged, as most of them repeat all race long; the
/// rewarding ones (cups, balls in cups, coins, the finish and the win) are bright bells, the
/// setbacks dull and low.
/// </summary>
public static class Effects
{
    /// <summary>A kick: a soft rising hop, one octave up, with a breath of air.</summary>
    public static double[] Kick()
    {
        var x = Silence(0.2);
        var noise = new Noise(11);
        var air = new Biquad(Biquad.Kind.BandPass, 900, 1.5);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 300 * DMath.Exp2(Math.Min(t / 0.09, 1));
            double tone = Osc.Sine(phase) + 0.18 * Osc.Sine(2 * phase);
            air.Set(900 + 18000 * t, 1.5);
            x[i] = tone * Env.Perc(t, 0.004, 0.045) + 0.35 * air.Run(noise.Next()) * Env.Perc(t, 0.01, 0.04);
            phase += f / SampleRate;
        }
        return Finish(x, 0.6);
    }

    /// <summary>Landing on a platform: a low, short paper "tup".</summary>
    public static double[] Land()
    {
        var tap = new OnePole(1800);
        return Finish(Tap(new TapShape(0.15, 105, 110, 0.02, 0.035, 1, 0.5, 0.007), 12, tap.Low), 0.65);
    }

    /// <summary>A cup collected: a bright bell at G5; the game raises its pitch as the stack grows.</summary>
    public static double[] Cup()
    {
        var x = Instruments.Glock(DMath.NoteHz(79), 0.7, 0.22);
        Mix(x, Instruments.Glock(DMath.NoteHz(91), 0.45, 0.1), 0.0, 0.25);
        Reverb.Apply(x, 0.25, 0.7);
        return Finish(x, 0.7);
    }

    /// <summary>A barrier hit: a dull cartoon bonk that falls in pitch, with a crunch of paper.</summary>
    public static double[] Barrier()
    {
        var x = Silence(0.38);
        var noise = new Noise(14);
        var crunch = new Biquad(Biquad.Kind.BandPass, 1100, 0.9);
        var body = new Biquad(Biquad.Kind.LowPass, 1600, 0.9);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 150 + 190 * DMath.Exp(-t / 0.07);
            double dt = f / SampleRate;
            double tone = body.Run(0.6 * Osc.Pulse(phase, dt, 0.35) + 0.5 * Osc.Sine(phase));
            x[i] = tone * Env.Perc(t, 0.002, 0.11) + 0.55 * crunch.Run(noise.Next()) * Env.Perc(t, 0.001, 0.03);
            phase += dt;
        }
        return Finish(Soften(x, 1.6), 0.65);
    }

    /// <summary>The splash: a falling hiss of water and a few bubbles rising after it.</summary>
    public static double[] Splash()
    {
        var x = Silence(0.85);
        var noise = new Noise(15);
        var band = new Biquad(Biquad.Kind.BandPass, 2400, 0.8);
        var low = new OnePole(5000);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            band.Set(600 + 2200 * DMath.Exp(-t / 0.15), 0.8);
            x[i] = low.Low(band.Run(noise.Next())) * Env.Perc(t, 0.012, 0.16);
        }
        var bubbles = new Noise(16);
        for (int k = 0; k < 6; k++)
        {
            double at = 0.08 + 0.09 * k + bubbles.Range(0, 0.05);
            Mix(x, Bubble(bubbles.Range(380, 700)), at, 0.22 - 0.025 * k);
        }
        return Finish(x, 0.7);
    }

    /// <summary>One bubble: a sine that rises quickly and fades.</summary>
    static double[] Bubble(double hz)
    {
        var x = Silence(0.06);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            phase += hz * (1 + 14 * t) / SampleRate;
            x[i] = Osc.Sine(phase) * Env.Perc(t, 0.002, 0.015);
        }
        return x;
    }

    /// <summary>Death: a wobbling glide down, as of something sinking, with bubbles.</summary>
    public static double[] Death()
    {
        var x = Silence(0.8);
        double phase = 0;
        var lp = new OnePole(2500);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double glide = 660 * DMath.Exp2(-2.0 * t / 0.7);
            double f = glide * (1 + 0.04 * DMath.Sin(DMath.TwoPi * 7 * t));
            x[i] = lp.Low(Osc.Sine(phase) + 0.25 * Osc.Triangle(phase)) * Env.Adsr(t, 0.01, 0.1, 0.8, 0.35, 0.4);
            phase += f / SampleRate;
        }
        var bubbles = new Noise(17);
        for (int k = 0; k < 3; k++) Mix(x, Bubble(bubbles.Range(300, 520)), 0.45 + 0.09 * k, 0.3);
        return Finish(x, 0.65);
    }

    /// <summary>Crossing the finish: a quick rising arpeggio of bells, G5 C6 E6 G6.</summary>
    public static double[] FinishLine()
    {
        var x = Silence(1.1);
        int[] notes = [79, 84, 88, 91];
        for (int k = 0; k < notes.Length; k++)
        {
            Mix(x, Instruments.Glock(DMath.NoteHz(notes[k]), k == 3 ? 0.9 : 0.6, k == 3 ? 0.3 : 0.16), 0.065 * k, k == 3 ? 0.9 : 0.7);
            Mix(x, Instruments.Marimba(DMath.NoteHz(notes[k] - 12), 0.4, 0.12), 0.065 * k, 0.5);
        }
        Mix(x, Instruments.Hat(18, 0.12, 0.5, 7000), 0.195, 0.18);
        Reverb.Apply(x, 0.35, 0.75);
        return Finish(x, 0.7);
    }

    /// <summary>A ball shot: a soft pop and a short falling "thwip".</summary>
    public static double[] Shot()
    {
        var pop = new Biquad(Biquad.Kind.BandPass, 2200, 1.2);
        return Finish(Tap(new TapShape(0.12, 380, 700, 0.025, 0.03, 0.7, 0.6, 0.008), 19, pop.Run), 0.6);
    }

    /// <summary>A ball in a cup: a hollow paper "tok", its small bounce, and a bright ding.</summary>
    public static double[] BallInCup()
    {
        var x = Silence(0.6);
        Mix(x, Instruments.Marimba(620, 0.15, 0.03), 0, 0.9);
        Mix(x, Instruments.Marimba(700, 0.12, 0.02), 0.07, 0.45);
        Mix(x, Instruments.Glock(DMath.NoteHz(88), 0.4, 0.16), 0.05, 0.6);
        Mix(x, Instruments.Glock(DMath.NoteHz(95), 0.35, 0.1), 0.11, 0.3);
        Reverb.Apply(x, 0.2, 0.7);
        return Finish(x, 0.7);
    }

    /// <summary>A coin counted: a short bright "ching" (the game raises it coin by coin).</summary>
    public static double[] Coin()
    {
        var x = Silence(0.2);
        Mix(x, Instruments.Glock(DMath.NoteHz(83), 0.2, 0.04), 0, 0.6);
        Mix(x, Instruments.Glock(DMath.NoteHz(88), 0.17, 0.07), 0.035, 0.9);
        return Finish(x, 0.6);
    }

    /// <summary>The win sting: a bouncing C major arpeggio on marimba and bells, then the chord rings out.</summary>
    public static double[] Win()
    {
        var x = Silence(1.5);
        int[] run = [72, 76, 79, 84];
        for (int k = 0; k < run.Length; k++)
            Mix(x, Instruments.Marimba(DMath.NoteHz(run[k]), 0.5, 0.18), 0.1 * k, 0.8);
        foreach (var n in new[] { 72, 76, 79, 84, 88 })
            Mix(x, Instruments.Glock(DMath.NoteHz(n), 1.05, 0.4), 0.42, n == 88 ? 0.5 : 0.35);
        Mix(x, Instruments.Pluck(DMath.NoteHz(48), 1.05, 0.3, 31, 0.997), 0.42, 0.8);
        Mix(x, Instruments.Hat(32, 0.2, 0.7, 9000), 0.42, 0.07);
        Reverb.Apply(x, 0.4, 0.8);
        return Finish(x, 0.75);
    }

    /// <summary>The loss sting: a soft, muted "wah wah wah waah" falling by half steps, the last one wobbling.</summary>
    public static double[] Lose()
    {
        var x = Silence(1.5);
        int[] notes = [67, 66, 65, 64];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Mix(x, Wah(DMath.NoteHz(notes[k] - 12), last ? 0.55 : 0.2, last), 0.25 * k, 1);
        }
        Reverb.Apply(x, 0.25, 0.7);
        return Finish(x, 0.7);
    }

    /// <summary>One muted brass-like note: a pulse through a band-pass that opens and closes.</summary>
    static double[] Wah(double hz, double hold, bool wobble)
    {
        var x = Silence(hold + 0.15);
        var band = new Biquad(Biquad.Kind.BandPass, 500, 2.0);
        var smooth = new OnePole(3000);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = hz * (wobble ? 1 + 0.025 * DMath.Sin(DMath.TwoPi * 6 * Math.Max(0, t - 0.15)) : 1);
            double dt = f / SampleRate;
            double open = Env.Ramp(t, 0, 0.08) * (1 - 0.6 * Env.Ramp(t, hold * 0.6, hold + 0.1));
            band.Set(350 + 900 * open, 2.0);
            x[i] = smooth.Low(band.Run(Osc.Pulse(phase, dt, 0.4) + 0.5 * Osc.Saw(phase, dt))) * Env.Adsr(t, 0.02, 0.05, 0.9, 0.12, hold);
            phase += dt;
        }
        return x;
    }

    /// <summary>A button press: a small soft click.</summary>
    public static double[] Button()
    {
        var click = new OnePole(3000);
        return Finish(Tap(new TapShape(0.07, 900, 700, 0.01, 0.013, 1, 0.25, 0.002), 21, click.High), 0.6);
    }

    /// <param name="Seconds">Length of the sound.</param>
    /// <param name="BaseHz">Where the tone's pitch ends up.</param>
    /// <param name="DropHz">How far above that it starts.</param>
    /// <param name="DropTau">Time constant of the fall in pitch.</param>
    /// <param name="ToneTau">Time constant of the tone's fade.</param>
    /// <param name="ToneGain">Level of the tone.</param>
    /// <param name="NoiseGain">Level of the noise burst.</param>
    /// <param name="NoiseTau">Time constant of the burst's fade.</param>
    readonly record struct TapShape(double Seconds, double BaseHz, double DropHz, double DropTau, double ToneTau, double ToneGain, double NoiseGain, double NoiseTau);

    /// <summary>A sine falling in pitch with a short burst of filtered noise at its start: the body of taps, thuds and pops.</summary>
    static double[] Tap(TapShape shape, ulong seed, Func<double, double> filter)
    {
        var x = Silence(shape.Seconds);
        var noise = new Noise(seed);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = shape.BaseHz + shape.DropHz * DMath.Exp(-t / shape.DropTau);
            x[i] = shape.ToneGain * Osc.Sine(phase) * Env.Perc(t, 0.002, shape.ToneTau)
                + shape.NoiseGain * filter(noise.Next()) * Env.Perc(t, 0.0005, shape.NoiseTau);
            phase += f / SampleRate;
        }
        return x;
    }

    static double[] Finish(double[] x, double peak) => Normalize(TrimTail(Edges(x, 0.001, 0.01)), peak);
}
