using CupRacer.Audio;
using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Tests.Bot;
using CupRacer.Tests.Racers;
using CupRacer.UI;

namespace CupRacer.Tests.Audio;

/// <summary>
/// Whole races of level 1, headless, checked frame by frame: every moment the race shows (seen on
/// the racer, the balls and the race controller, not on the sounds' own code) is heard exactly once
/// in the frame it happens, and nothing else is heard.
/// </summary>
public class RaceSoundTests
{
    /// <summary>What one frame shows of the race.</summary>
    readonly record struct Seen(bool InAir, bool InWater, bool Dead, bool ReachedEnd, bool SelfKicked, int Cups, int Balls, int BallHints, GameStatus Status)
    {
        /// <summary>A tap in this state launches the racer (the first one also starts the race).</summary>
        public bool TapKicks => !Dead && !InWater && !ReachedEnd && Status <= GameStatus.GAMING;

        public static Seen Of(HeadlessGame game)
        {
            var r = game.Racer;
            return new(r.IsInAir, r.IsInWater, r.Status == CharactorStatus.Died, r.isReachEnd, r.Flip.IsFirstKick,
                r.CollectedCups.Count, game.Game.pingpongs.Count, game.Hints.Count(h => h.Number != 1), game.Game.gameStatus);
        }
    }

    /// <summary>Plays the schedule until the result screen, checking each frame's sounds against what the frame showed.</summary>
    static void PlayToResult(HeadlessGame game, TapSchedule taps, SoundLedger ledger, float limit)
    {
        var tapFrames = new HashSet<int>(Enumerable.Range(0, taps.Count).Select(i => taps[i]));
        int frames = HeadlessGame.Frames(limit);
        var before = Seen.Of(game);
        for (int i = 0; i < frames && before.Status != GameStatus.SETTLE; i++)
        {
            bool tapped = tapFrames.Contains(game.Run.Frame);
            game.Run.Step();
            var after = Seen.Of(game);
            var want = new Dictionary<SoundCue, int>
            {
                [SoundCue.Kick] = (tapped && before.TapKicks ? 1 : 0) + (!before.SelfKicked && after.SelfKicked && !tapped ? 1 : 0),
                [SoundCue.Land] = before.InAir && !after.InAir && !after.InWater ? 1 : 0,
                [SoundCue.Cup] = Math.Max(0, after.Cups - before.Cups), // a spilled or laid-out stack is silent
                [SoundCue.Splash] = !before.InWater && after.InWater ? 1 : 0,
                [SoundCue.Death] = !before.Dead && after.Dead ? 1 : 0,
                [SoundCue.Finish] = !before.ReachedEnd && after.ReachedEnd ? 1 : 0,
                [SoundCue.Shot] = after.Balls - before.Balls,
                [SoundCue.BallInCup] = after.BallHints - before.BallHints,
                [SoundCue.Win] = after.Status == GameStatus.SETTLE && before.Status != GameStatus.SETTLE && after.ReachedEnd ? 1 : 0,
                [SoundCue.Lose] = after.Status == GameStatus.SETTLE && before.Status != GameStatus.SETTLE && !after.ReachedEnd ? 1 : 0,
            };
            Assert.True(SoundLedger.Expect(want) == ledger.Take(), $"frame {game.Run.Frame}: {before} -> {after}; heard other than {SoundLedger.Expect(want)}");
            before = after;
        }
        Assert.Equal(GameStatus.SETTLE, before.Status);
    }

    /// <summary>Presses a result button once it has popped up, as a player would, and checks the press is heard once.</summary>
    static void Press(HeadlessGame game, SoundLedger ledger, string name)
    {
        UIButton? button = null;
        Assert.True(game.RunUntil(g => (button = g.Engine.Find(name)?.GetComponent<UIButton>()) is { } b
            && b.IsInteractable() && b.Transform.LocalScale.X >= 0.99f, 5f), $"\"{name}\" became pressable");
        ledger.Take();
        button!.Click();
        Assert.Equal("Button×1", ledger.Take());
    }

    [Fact]
    public void A_won_race_is_heard_moment_by_moment_then_its_sting_the_calm_loop_and_the_coins()
    {
        var taps = HeadlessGame.Every(2.2f, 1.6f, 12);
        using var game = new HeadlessGame(taps);
        var ledger = new SoundLedger(game.Engine);
        Assert.Equal((int)MusicTrack.Race, ledger.Audio.Music);

        PlayToResult(game, taps, ledger, 40f);

        Assert.True(game.Run.Hud!.isPass);
        Assert.Equal(1, ledger.Heard(SoundCue.Finish));
        Assert.Equal(1, ledger.Heard(SoundCue.Win));
        Assert.Equal(20, ledger.Heard(SoundCue.Shot));
        // Each cup laid out beside the racer's own was heard as it joined the stack, each a step higher.
        int collected = DataManager.cupTotal - 1;
        Assert.True(collected >= 2, $"{collected} cups collected");
        Assert.Equal(collected, ledger.Heard(SoundCue.Cup));
        Assert.True(ledger.Heard(SoundCue.Land) >= 5, $"{ledger.Heard(SoundCue.Land)} landings heard");
        Assert.Equal(Enumerable.Range(1, collected).Select(GameSounds.StackPitch), ledger.Pitches(SoundCue.Cup));
        Assert.True(GameSounds.StackPitch(2) > GameSounds.StackPitch(1));
        // The sting plays alone; the calm loop comes in after it.
        Assert.Equal(-1, ledger.Audio.Music);
        game.RunFor(GameSounds.ResultsMusicDelay + 0.1f);
        Assert.Equal((int)MusicTrack.Results, ledger.Audio.Music);

        Press(game, ledger, "OneButton");
        // Each coin that reaches the counter is heard as it arrives, until the next level takes the screen down.
        var hud = game.Game.main_ui!;
        int flying = CoinsFlying(hud);
        Assert.Equal(MainUI.CoinCount, flying);
        while (game.Game.main_ui == hud)
        {
            game.Run.Step();
            int left = hud.IsAlive() ? CoinsFlying(hud) : flying;
            Assert.Equal(SoundLedger.Expect(new() { [SoundCue.Coin] = flying - left }), ledger.Take());
            flying = left;
        }
        var coins = ledger.Pitches(SoundCue.Coin);
        Assert.True(coins.Length >= MainUI.CoinCount / 2, $"{coins.Length} coins heard");
        Assert.True(coins.Zip(coins.Skip(1)).All(p => p.Second > p.First), $"the coins count up in pitch: {string.Join(", ", coins)}");
        game.Run.Step();
        Assert.Equal((int)MusicTrack.Race, ledger.Audio.Music); // the next level races to its own loop
    }

    static int CoinsFlying(SceneObject hud) => hud.Transform.Children.Count(c => c.Name == "gold" && c.SceneObject.IsAlive());

    [Fact]
    public void A_lost_race_is_heard_falling_in_dying_and_losing_then_the_retry()
    {
        // Taps every 1.9 s land short of the third platform.
        var taps = HeadlessGame.Every(1.9f, 1.9f, 6);
        using var game = new HeadlessGame(taps);
        var ledger = new SoundLedger(game.Engine);

        PlayToResult(game, taps, ledger, 30f);

        Assert.False(game.Run.Hud!.isPass);
        Assert.Equal((1, 1, 1, 0, 0), (ledger.Heard(SoundCue.Splash), ledger.Heard(SoundCue.Death), ledger.Heard(SoundCue.Lose), ledger.Heard(SoundCue.Win), ledger.Heard(SoundCue.Finish)));
        Press(game, ledger, "AgainButton");
        game.RunFor(1.1f);
        Assert.Equal((int)MusicTrack.Race, ledger.Audio.Music);
    }

    [Fact]
    public void Each_cup_collected_rings_a_step_higher_and_each_barrier_is_one_bonk()
    {
        using var fx = new StackFixture();
        var ledger = new SoundLedger(fx.Game.Engine);

        for (int k = 1; k <= 3; k++)
        {
            fx.Collect();
            Assert.Equal("Cup×1", ledger.Take());
        }
        fx.Touch(StackFixture.Barrier(), StackFixture.RacerAt);
        Assert.Equal("Barrier×1", ledger.Take());
        fx.Game.RunFor(0.3f);
        fx.Touch(StackFixture.Barrier(), StackFixture.RacerAt);
        Assert.Equal("Barrier×1", ledger.Take());

        var pitches = ledger.Pitches(SoundCue.Cup);
        Assert.Equal([GameSounds.StackPitch(1), GameSounds.StackPitch(2), GameSounds.StackPitch(3)], pitches);
        Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2], string.Join(", ", pitches));
    }
}
