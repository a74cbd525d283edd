using SoundGen.Synth;
using static SoundGen.Synth.DMath;
using static SoundGen.Synth.Instruments;

namespace SoundGen.Sounds;

/// <summary>The two music loops: a bouncy one for the race and a calm one for the result screens.</summary>
public static class Music
{
    /// <summary>
    /// The race: 125 beats a minute in C major, four bars of C, G, A minor and F; kick, clap and
    /// hats, a bouncing bass, plucked off-beat chords and a marimba tune.
    /// </summary>
    public static double[] Race()
    {
        var loop = new Loop(125, 4);
        int[][] chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69]];
        int[] roots = [48, 43, 45, 41];
        int?[] tune =
        [
            76, null, 79, 76, null, 72, 74, 76,
            74, null, 71, 67, null, 71, 74, null,
            72, null, 76, 81, null, 79, 76, 72,
            69, null, 72, 77, 76, null, 74, null,
        ];
        var kick = Kick(140, 50, 0.3);
        var clap = Clap(41);
        var hat = Hat(42, 0.018, 0.1);
        var shaker = Hat(43, 0.01, 0.06, 8000);
        double b = loop.BeatSeconds;
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 4;
            double[] kicks = bar == 3 ? [0, 2, 3, 3.5] : [0, 2, 2.5];
            foreach (var k in kicks) loop.Add(at + k, kick, 0.8);
            loop.Add(at + 1, clap, 0.45);
            loop.Add(at + 3, clap, 0.45);
            for (int e = 0; e < 4; e++) loop.Add(at + e + 0.5, hat, 0.28);
            for (int s = 0; s < 16; s++) if (s % 2 == 1) loop.Add(at + s * 0.25, shaker, 0.08);

            int root = roots[bar];
            (double Beat, int Note, double Hold)[] bass = [(0, root, 0.35 * b), (0.75, root, 0.2 * b), (1.5, root + 12, 0.3 * b), (2, root, 0.35 * b), (2.75, root + 7, 0.2 * b), (3.5, root + 12, 0.3 * b)];
            foreach (var (beat, note, hold) in bass) loop.Add(at + beat, Bass(NoteHz(note), hold, 0.06), 0.75);

            foreach (var stab in new[] { 1.5, 3.5 })
                for (int n = 0; n < 3; n++)
                    loop.Add(at + stab, Pluck(NoteHz(chords[bar][n]), 0.35, 0.55, (ulong)(100 + bar * 10 + n), 0.985), 0.22);

            for (int e = 0; e < 8; e++)
            {
                if (tune[bar * 8 + e] is not int note) continue;
                loop.Add(at + e * 0.5, Marimba(NoteHz(note), 0.6, 0.22), 0.42);
                loop.Add(at + e * 0.5, Glock(NoteHz(note + 12), 0.3, 0.08), 0.06);
            }
        }
        var mix = loop.Render(all => Reverb.Apply(all, 0.18, 0.72));
        return Master(mix, 1.2);
    }

    /// <summary>
    /// The result screens: 88 beats a minute, four bars of C major 7, A minor 7, F major 7 and G;
    /// a soft pad, a slow bass and marimba arpeggios with a bell on each bar, in a wide room.
    /// </summary>
    public static double[] Results()
    {
        var loop = new Loop(88, 4);
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67]];
        int[] roots = [48, 45, 41, 43];
        int[] arp = [0, 1, 2, 3, 4, 3, 2, 1];
        var shaker = Hat(51, 0.025, 0.1, 7000);
        double b = loop.BeatSeconds;
        for (int bar = 0; bar < 4; bar++)
        {
            double at = bar * 4;
            var chord = chords[bar];
            var pad = new double[chord.Length];
            for (int n = 0; n < chord.Length; n++) pad[n] = NoteHz(chord[n]);
            loop.Add(at, Pad(pad, 3.7 * b, 0.9, 1100), 0.5);
            loop.Add(at, Bass(NoteHz(roots[bar]), 2.8 * b, 0.5), 0.55);
            loop.Add(at + 3, Bass(NoteHz(roots[bar] + 7), 0.7 * b, 0.3), 0.35);
            for (int e = 0; e < 8; e++)
            {
                int i = arp[e];
                int note = i < chord.Length ? chord[i] + 12 : chord[0] + 24;
                loop.Add(at + e * 0.5, Marimba(NoteHz(note), 0.8, 0.3), e == 0 ? 0.38 : 0.26);
            }
            loop.Add(at, Glock(NoteHz(chord[^1] + 24), 1.2, 0.45), 0.12);
            for (int e = 0; e < 4; e++) loop.Add(at + e + 0.5, shaker, 0.07);
        }
        var mix = loop.Render(all => Reverb.Apply(all, 0.4, 0.8, 0.3));
        return Master(mix, 0.8);
    }

    /// <summary>The mix brought to full scale, its peaks rounded off by <paramref name="drive"/>, and left a little headroom.</summary>
    static double[] Master(double[] mix, double drive) => Audio.Normalize(Audio.Soften(Audio.Normalize(mix, 1.0), drive), 0.8);
}
