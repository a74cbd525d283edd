using CupRacer.Engine.UI;

namespace CupRacer.UI;

/// <summary>
/// Linear fill-amount runs on one image, the way a fresh 0.2 s tween per progress report would play:
/// runs start from the value the bar has when they first play, are applied oldest first every frame,
/// and end once their time is up. Kept in a fixed ring, so a report every physics step allocates nothing.
/// </summary>
sealed class FillRuns
{
    struct Run
    {
        public float From, To, Start;
        public bool Started;
    }

    readonly Run[] runs = new Run[32];
    readonly float duration;
    int first, count;

    public FillRuns(float duration) => this.duration = duration;

    public int Active => count;

    public void Add(float target, float now)
    {
        if (count == runs.Length)
        {
            // The oldest run has been overwritten by every newer one each frame; dropping it changes nothing drawn.
            first = (first + 1) % runs.Length;
            count--;
        }
        runs[(first + count) % runs.Length] = new Run { To = target, Start = now };
        count++;
    }

    /// <summary>Plays every live run once for this frame, oldest first.</summary>
    public void Apply(UIImage image, float now)
    {
        int live = count;
        for (int i = 0; i < live; i++)
        {
            ref var r = ref runs[(first + i) % runs.Length];
            if (!r.Started)
            {
                r.From = image.FillAmount;
                r.Started = true;
            }
            float t = duration > 0f ? (now - r.Start) / duration : 1f;
            image.FillAmount = r.From + (r.To - r.From) * System.Math.Clamp(t, 0f, 1f);
        }
        // Finished runs are the oldest ones; drop them from the front.
        while (count > 0 && runs[first].Started && now - runs[first].Start >= duration)
        {
            first = (first + 1) % runs.Length;
            count--;
        }
    }

    public void Clear() => first = count = 0;
}
