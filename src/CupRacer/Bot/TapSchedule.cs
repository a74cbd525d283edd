using System.Collections;
using System.Globalization;

namespace CupRacer.Bot;

/// <summary>
/// The frames at which a run taps the screen, in order. A run with the same seed, frame step and
/// schedule plays out exactly the same, so a schedule is all a search has to keep of a candidate.
/// </summary>
public sealed class TapSchedule : IReadOnlyList<int>
{
    readonly int[] frames;

    TapSchedule(int[] frames) => this.frames = frames;

    public static TapSchedule Empty { get; } = new([]);

    public int Count => frames.Length;

    public int this[int index] => frames[index];

    /// <summary>The frame of the last tap, or −1 without taps.</summary>
    public int LastFrame => frames.Length == 0 ? -1 : frames[^1];

    /// <summary>This schedule followed by more taps, none before the last one here.</summary>
    public TapSchedule Then(params int[] more)
    {
        var all = new int[frames.Length + more.Length];
        frames.CopyTo(all, 0);
        int last = LastFrame;
        for (int i = 0; i < more.Length; i++)
        {
            if (more[i] < last) throw new ArgumentException($"Tap at frame {more[i]} comes before frame {last}", nameof(more));
            all[frames.Length + i] = last = more[i];
        }
        return new TapSchedule(all);
    }

    public static TapSchedule Of(params int[] frames) => Empty.Then(frames);

    public IEnumerator<int> GetEnumerator() => ((IEnumerable<int>)frames).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() =>
        "[" + string.Join(",", Array.ConvertAll(frames, f => f.ToString(CultureInfo.InvariantCulture))) + "]";
}
