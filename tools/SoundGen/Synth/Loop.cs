namespace SoundGen.Synth;

/// <summary>
/// A music loop of whole bars: notes are placed by beat, and the loop is rendered so that its end
/// runs into its start without a seam: notes still ringing at the end sound again at the start.
/// </summary>
public sealed class Loop(double bpm, int bars, int beatsPerBar = 4)
{
    readonly List<(double Beat, double[] Sound, double Gain)> notes = new();

    public double BeatSeconds => 60.0 / bpm;

    public int Beats => bars * beatsPerBar;

    public double Seconds => Beats * BeatSeconds;

    public void Add(double beat, double[] sound, double gain = 1) => notes.Add((beat, sound, gain));

    /// <summary>
    /// Three copies in a row, through <paramref name="master"/> (reverb, say), and the middle one
    /// kept: it holds the tails of the copy before it, as every repeat of the loop will.
    /// </summary>
    public double[] Render(Action<double[]>? master = null)
    {
        int length = Audio.Samples(Seconds);
        var all = new double[3 * length];
        for (int copy = 0; copy < 3; copy++)
            foreach (var (beat, sound, gain) in notes)
                Audio.MixAt(all, sound, copy * length + Audio.Samples(beat * BeatSeconds), gain);
        master?.Invoke(all);
        return all[length..(2 * length)];
    }
}
