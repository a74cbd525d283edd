using CupRacer.Audio;
using CupRacer.Engine.Audio;

namespace CupRacer.Tests.Audio;

using Engine = CupRacer.Engine.Engine;

/// <summary>What the game's headless audio heard, cue by cue, since the last look.</summary>
sealed class SoundLedger
{
    static readonly SoundCue[] s_cues = Enum.GetValues<SoundCue>();

    readonly int[] seen = new int[s_cues.Length];

    public SoundLedger(Engine engine)
    {
        Audio = Assert.IsType<HeadlessAudio>(engine.Audio);
        Take();
    }

    public HeadlessAudio Audio { get; }

    public int Heard(SoundCue cue) => Audio.Count((int)cue);

    /// <summary>Plays of each cue since the last call, as "Kick×1, Land×1" (empty for none).</summary>
    public string Take()
    {
        var parts = new List<string>();
        foreach (var cue in s_cues)
        {
            int now = Heard(cue), delta = now - seen[(int)cue];
            seen[(int)cue] = now;
            if (delta != 0) parts.Add($"{cue}×{delta}");
        }
        return string.Join(", ", parts);
    }

    /// <summary>The expectation in <see cref="Take"/>'s form.</summary>
    public static string Expect(Dictionary<SoundCue, int> counts) =>
        string.Join(", ", s_cues.Where(c => counts.GetValueOrDefault(c) != 0).Select(c => $"{c}×{counts[c]}"));

    /// <summary>The pitches the latest plays of <paramref name="cue"/> were started at, oldest first.</summary>
    public float[] Pitches(SoundCue cue) => [.. Audio.Recent.Where(p => p.Cue == (int)cue).Select(p => p.Pitch)];
}
