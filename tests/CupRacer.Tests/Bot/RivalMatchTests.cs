using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Control;
using Xunit.Abstractions;

namespace CupRacer.Tests.Bot;

/// <summary>How a person fares against the rivals: they can be beaten, but not always.</summary>
public sealed class RivalMatchTests(ITestOutputHelper output)
{
    const int Races = 120;

    /// <summary>Who crossed the finish, in order, up to the person (or all who did, if the person did not).</summary>
    readonly record struct Outcome(List<string> Finish)
    {
        public bool PersonFinished => Finish.Contains("Me");
        public bool AheadOfBoth => Finish.Count > 0 && Finish[0] == "Me";
        public bool BehindOne => Finish.Count > 0 && Finish[0] != "Me";
    }

    static Outcome Race(int seed)
    {
        using var game = new HeadlessGame(seed: seed, rivals: true);
        var finish = new List<string>();
        EventManager.Instance!.On(CTEventType.PLAYER_RANKING, args =>
            finish.Add(((Transform)args[0]).SceneObject.GetComponent<Charactor>()!.charactorName));
        var person = new HumanPlayer(seed);
        // Until the person is through, or out of the race and a little later whoever else gets through.
        game.RunUntil(g => { person.Look(g); return finish.Contains("Me") || g.Game.gameStatus == GameStatus.SETTLE; }, 60f);
        if (!finish.Contains("Me")) game.RunUntil(_ => finish.Count == 2, 10f);
        return new Outcome(finish);
    }

    [Fact]
    [Trait("Category", "Long")]
    public void On_map_one_a_person_beats_both_rivals_at_least_half_the_time_and_trails_one_at_least_a_quarter()
    {
        var outcomes = Enumerable.Range(1, Races).Select(Race).ToList();
        int ahead = outcomes.Count(o => o.AheadOfBoth), behind = outcomes.Count(o => o.BehindOne);
        output.WriteLine($"{Races} races: ahead of both {ahead}, behind at least one {behind}; the person finished {outcomes.Count(o => o.PersonFinished)}");

        Assert.True(ahead * 2 >= Races, $"the person beat both rivals in only {ahead} of {Races} races");
        Assert.True(behind * 4 >= Races, $"the person trailed a rival in only {behind} of {Races} races");
    }
}
