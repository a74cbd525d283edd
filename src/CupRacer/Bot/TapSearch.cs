namespace CupRacer.Bot;

/// <summary>The schedule a search settled on and how its run ended.</summary>
/// <param name="Schedule">The schedule settled on.</param>
/// <param name="Result">How its run ended.</param>
/// <param name="Evaluations">Schedules the search ran to find it.</param>
/// <param name="Expansions">States the search expanded.</param>
/// <param name="FramesRun">Frames the candidate runs played in all (set by <see cref="LevelBot.Search"/>).</param>
public sealed record SearchResult(TapSchedule Schedule, AttemptResult Result, int Evaluations, int Expansions, long FramesRun = 0)
{
    /// <summary>The schedule reaches the finale.</summary>
    public bool Finishes => Result.Outcome == AttemptOutcome.Finished;
}

/// <summary>
/// A best-first search over tap schedules. A state is a schedule whose run came to rest on the course;
/// expanding it tries a single tap at a few delays after that landing, and a first tap followed by a
/// second one in the air at several delays (a relaunch that carries the racer further, to reach a cup
/// or cross a wide gap). When two neighbouring second-tap delays land either side of the next cup
/// without taking it, the delays between them are tried too. Every candidate is replayed from the
/// start of the level. States are ranked by the cups they hold plus the cups still standing ahead of
/// them, then by how far they got, so the search follows the course cup by cup and falls back to the
/// next best state a little way back when every continuation of one is lost. A finished state ranked
/// first ends the search; without one, the run that got furthest is taken.
/// </summary>
public sealed class TapSearch
{
    public delegate AttemptResult[] Evaluator(IReadOnlyList<TapSchedule> schedules);

    sealed record State(TapSchedule Schedule, AttemptResult Result, int Order);

    /// <summary>A relaunch candidate: its second tap <paramref name="Delay"/> frames after the first (0: no second tap).</summary>
    sealed record Relaunch(int Delay, TapSchedule Schedule)
    {
        public AttemptResult Result { get; set; }
    }

    /// <summary>Rounds of trying the delays between two that land either side of the next cup.</summary>
    const int RefineRounds = 3;

    readonly BotOptions options;
    readonly Evaluator evaluate;
    readonly List<State> open = new();
    readonly HashSet<(AttemptOutcome, int, int, int)> seen = new();
    State? best, bestTerminal;
    int order, evaluations;
    float frontier = float.NegativeInfinity;

    public TapSearch(BotOptions options, Evaluator evaluate)
    {
        this.options = options;
        this.evaluate = evaluate;
    }

    public SearchResult Run()
    {
        var root = Evaluate([TapSchedule.Empty])[0];
        Offer(TapSchedule.Empty, root);
        int expansions = 0;
        while (open.Count > 0 && expansions < options.MaxExpansions)
        {
            var state = PopBest();
            if (state.Result.Terminal) return Result(state, expansions);
            expansions++;
            Expand(state);
        }
        var pick = bestTerminal ?? best ?? new State(TapSchedule.Empty, root, 0);
        return Result(pick, expansions);
    }

    SearchResult Result(State state, int expansions) => new(state.Schedule, state.Result, evaluations, expansions);

    AttemptResult[] Evaluate(List<TapSchedule> schedules)
    {
        evaluations += schedules.Count;
        return evaluate(schedules);
    }

    void Expand(State state)
    {
        int landed = state.Result.Frame;
        int first = landed + options.Frames(options.TapDelays[0]);
        var family = new List<Relaunch> { new(0, state.Schedule.Then(first)) };
        foreach (var delay in options.SecondTapDelays)
        {
            int d = options.Frames(delay);
            family.Add(new Relaunch(d, state.Schedule.Then(first, first + d)));
        }
        var schedules = new List<TapSchedule>();
        foreach (var r in family) schedules.Add(r.Schedule);
        for (int i = 1; i < options.TapDelays.Count; i++)
            schedules.Add(state.Schedule.Then(landed + options.Frames(options.TapDelays[i])));

        var results = Evaluate(schedules);
        for (int i = 0; i < family.Count; i++) family[i].Result = results[i];
        for (int i = 0; i < schedules.Count; i++) Offer(schedules[i], results[i]);
        Refine(state, family, first);
    }

    /// <summary>Bisects between relaunch delays that land either side of the next cup, while none takes it.</summary>
    void Refine(State state, List<Relaunch> family, int first)
    {
        float target = state.Result.NextCupZ;
        if (float.IsNaN(target)) return;
        for (int round = 0; round < RefineRounds; round++)
        {
            foreach (var r in family)
                if (r.Result.Alive && r.Result.Cups > state.Result.Cups) return;
            var between = new List<Relaunch>();
            for (int i = 0; i + 1 < family.Count; i++)
            {
                var a = family[i];
                var b = family[i + 1];
                if (b.Delay - a.Delay < 2 || (a.Result.Z - target) * (b.Result.Z - target) >= 0f) continue;
                int d = (a.Delay + b.Delay) / 2;
                between.Add(new Relaunch(d, state.Schedule.Then(first, first + d)));
            }
            if (between.Count == 0) return;
            var results = Evaluate(between.ConvertAll(r => r.Schedule));
            for (int i = 0; i < between.Count; i++)
            {
                between[i].Result = results[i];
                Offer(between[i].Schedule, results[i]);
            }
            family.AddRange(between);
            family.Sort(static (x, y) => x.Delay.CompareTo(y.Delay));
        }
    }

    void Offer(TapSchedule schedule, AttemptResult r)
    {
        if (!r.Alive) return;
        // Runs that end alike (same cups, about the same place) are one state: keep the first.
        if (!seen.Add((r.Outcome, r.Cups, r.CupsAhead, (int)MathF.Round(r.Z * 4f)))) return;
        var state = new State(schedule, r, order++);
        open.Add(state);
        if (best == null || r.Z > best.Result.Z) best = state;
        if (r.Terminal && (bestTerminal == null || Compare(state, bestTerminal) < 0)) bestTerminal = state;
    }

    /// <summary>
    /// The best open state within <see cref="BotOptions.BacktrackDistance"/> behind the furthest one
    /// expanded so far, or the best of all when none is left there. Cups still standing ahead are an
    /// optimistic count (some cannot be reached from where the racer stands), so without the window the
    /// search would go back over the whole course each time one of them turns out to be lost.
    /// </summary>
    State PopBest()
    {
        int pick = -1;
        for (int pass = 0; pass < 2 && pick < 0; pass++)
        {
            for (int i = 0; i < open.Count; i++)
            {
                if (pass == 0 && open[i].Result.Z < frontier - options.BacktrackDistance) continue;
                if (pick < 0 || Compare(open[i], open[pick]) < 0) pick = i;
            }
        }
        var state = open[pick];
        open.RemoveAt(pick);
        frontier = MathF.Max(frontier, state.Result.Z);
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
}
