using CupRacer.Audio;
using CupRacer.Core;
using CupRacer.Tests.Race;
using CupRacer.Tests.UI;

namespace CupRacer.Tests.Audio;

/// <summary>The settings' music switch ("OPEN_MUSIC", 0 on, 1 off) switches all of the game's sound at once.</summary>
public class MusicSwitchTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void The_stored_switch_holds_from_the_first_frame_for_music_and_effects_alike(float stored, bool heard)
    {
        using var run = new RaceRun(stored: s => s.SetFloat("OPEN_MUSIC", stored));
        var ledger = new SoundLedger(run.Engine);
        Assert.Equal(!heard, ledger.Audio.Muted);
        Assert.Equal((int)MusicTrack.Race, ledger.Audio.Music); // the loop runs, silent or not
        Assert.Equal(heard, ledger.Audio.MusicAudible);

        run.SettleOnStart();
        for (int i = 0; i < 3; i++)
        {
            run.Tap();
            run.Run(1.6f);
        }

        Assert.True(run.Racer.Transform.Position.Z > 10f, "the racer hopped along");
        Assert.Equal(heard, ledger.Audio.TotalCount > 0);
        Assert.Equal(heard, ledger.Heard(SoundCue.Kick) == 4);
    }

    [Fact]
    public void A_tap_on_the_switch_silences_everything_at_once_and_a_second_brings_it_all_back()
    {
        using var game = new UiGameSession();
        var ledger = new SoundLedger(game.Engine);
        game.Run(2f); // the racer's own first hop
        ledger.Take();
        var window = game.OpenSettings();
        game.Run(0.3f);
        Assert.Equal("Button×1", ledger.Take()); // the gear
        var music = window.Transform.GetChildByName("MusicButton")!;

        game.Tap(music);
        Assert.Equal("", ledger.Take()); // switching off is the first thing not heard
        Assert.True(ledger.Audio.Muted);
        Assert.False(ledger.Audio.MusicAudible);
        game.Racer.Kick();
        game.Tap(window.Transform.GetChildByName("VibrateButton")!);
        game.Run(1f);
        Assert.Equal("", ledger.Take());

        game.Tap(music);
        Assert.Equal("Button×1", ledger.Take()); // switching on is heard at once
        Assert.True(ledger.Audio.MusicAudible);
        game.Racer.Kick();
        Assert.Equal("Kick×1", ledger.Take());
    }

    [Fact]
    public void The_copy_a_second_start_scene_brings_is_never_heard_and_the_first_plays_on()
    {
        using var run = new RaceRun();
        var ledger = new SoundLedger(run.Engine);

        GameSetup.LoadStartScene(run.Engine); // its services are copies, gone at the end of the frame
        GameMoments.Of(run.Engine).Tell(GameMoment.Kicked, 0);
        Assert.Equal("Kick×1", ledger.Take());
        run.Frames(3);
        GameMoments.Of(run.Engine).Tell(GameMoment.Kicked, 0);
        Assert.Equal("Kick×1", ledger.Take());
        Assert.Single(run.Engine.Scene.FindObjectsOfType<GameSounds>());
        Assert.Equal((int)MusicTrack.Race, ledger.Audio.Music);
    }
}
