namespace CupRacer.Bot;

/// <summary>The schedule a search settled on and how its run ended.</summary>
public sealed record SearchResult(TapSchedule Schedule, AttemptResult Result, int Evaluations, int Expansions)
{
    /// <summary>The schedule reaches the finale.</summary>
    public bool Finishes => Result.Outcome == AttemptOutcome.Finished;
}

/// <summary>
/// A best-first search over tap schedules. A state is a schedule whose run came to rest on the course;
/// expanding it tries a single tap at a few delays after that landing, and a first tap followed by a
/// second one in the air at several delays (a relaunch that carries the racer further, to reach a cup
/// or cross a wide gap). Every candidate is replayed from the start of the level. States are ranked by
/// the cups they hold plus the cups still standing ahead of them, then by how far they got, so the
/// search follows the course cup by cup and falls back to the next best state when every
/// continuation of one is lost. A finished state ranked first ends the search.
/// </summary>
public sealed class TapSearch
{
    public delegate AttemptResult[] Evaluator(IReadOnlyList<TapSchedule> schedules);

    sealed record State(TapSchedule Schedule, AttemptResult Result, int Order);

    readonly BotOptions options;
    readonly Evaluator evaluate;
    readonly List<State> open = new();
    readonly HashSet<(AttemptOutcome, int, int, int)> seen = new();
    int order, evaluations;

    public TapSearch(BotOptions options, Evaluator evaluate)
    {
        this.options = options;
        this.evaluate = evaluate;
    }

    public SearchResult Run()
    {
        var root = Evaluate([TapSchedule.Empty])[0];
        State? best = null, bestTerminal = null;
        Offer(new State(TapSchedule.Empty, root, order++), ref best, ref bestTerminal);
        int expansions = 0;
        while (open.Count > 0 && expansions < options.MaxExpansions)
        {
            var state = PopBest();
            if (state.Result.Terminal) return Result(state, expansions);
            expansions++;
            var children = Children(state);
            var results = Evaluate(children);
            for (int i = 0; i < children.Count; i++)
                Offer(new State(children[i], results[i], order++), ref best, ref bestTerminal);
        }
        var pick = bestTerminal ?? best ?? new State(TapSchedule.Empty, root, 0);
        return Result(pick, expansions);
    }

    SearchResult Result(State state, int expansions) => new(state.Schedule, state.Result, evaluations, expansions);

    AttemptResult[] Evaluate(IReadOnlyList<TapSchedule> schedules)
    {
        evaluations += schedules.Count;
        return evaluate(schedules);
    }

    void Offer(State state, ref State? best, ref State? bestTerminal)
    {
        if (!state.Result.Alive) return;
        var r = state.Result;
        // Runs that end alike (same cups, same place to a twentieth) are one state: keep the first.
        if (!seen.Add((r.Outcome, r.Cups, r.CupsAhead, (int)MathF.Round(r.Z * 20f)))) return;
        open.Add(state);
        if (best == null || Compare(state, best) < 0) best = state;
        if (r.Terminal && (bestTerminal == null || Compare(state, bestTerminal) < 0)) bestTerminal = state;
    }

    State PopBest()
    {
        int bestIndex = 0;
        for (int i = 1; i < open.Count; i++)
            if (Compare(open[i], open[bestIndex]) < 0) bestIndex = i;
        var state = open[bestIndex];
        open.RemoveAt(bestIndex);
        return state;
    }

    /// <summary>Negative when <paramref name="a"/> is the better state.</summary>
    static int Compare(State a, State b)
    {
        var x = a.Result;
        var y = b.Result;
        int c = y.Potential.CompareTo(x.Potential);
        if (c != 0) return c;
        c = y.Terminal.CompareTo(x.Terminal);
        if (c != 0) return c;
        c = y.Z.CompareTo(x.Z);
        if (c != 0) return c;
        c = x.Frame.CompareTo(y.Frame);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    List<TapSchedule> Children(State state)
    {
        int landed = state.Result.Frame;
        var children = new List<TapSchedule>();
        foreach (var delay in options.TapDelays)
            children.Add(state.Schedule.Then(landed + options.Frames(delay)));
        int first = landed + options.Frames(options.TapDelays[0]);
        foreach (var delay in options.SecondTapDelays)
            children.Add(state.Schedule.Then(first, first + options.Frames(delay)));
        return children;
    }
}
