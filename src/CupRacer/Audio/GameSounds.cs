using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Audio;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;

namespace CupRacer.Audio;

/// <summary>The game's sound effects; the value is the cue number the audio output knows them by.</summary>
public enum SoundCue
{
    Kick,
    Land,
    Cup,
    Barrier,
    Splash,
    Death,
    Finish,
    Shot,
    BallInCup,
    Coin,
    Win,
    Lose,
    Button,
}

public enum MusicTrack
{
    Race,
    Results,
}

/// <summary>
/// Gives the game its sound: effects for the player's racer, the finale's balls, the coins and
/// every button, a bouncy loop while a level runs and a calm one on the result screen after its
/// sting. The music switch of the settings mutes all of it, from the first frame on.
/// </summary>
public sealed class GameSounds : SceneSingleton<GameSounds>
{
    /// <summary>The file of each cue, in the order of <see cref="SoundCue"/>.</summary>
    public static readonly string[] SoundPaths =
    [
        "Sounds/kick", "Sounds/land", "Sounds/cup", "Sounds/barrier", "Sounds/splash", "Sounds/death", "Sounds/finish",
        "Sounds/shot", "Sounds/ball_cup", "Sounds/coin", "Sounds/win", "Sounds/lose", "Sounds/button",
    ];

    /// <summary>The file of each track, in the order of <see cref="MusicTrack"/>.</summary>
    public static readonly string[] MusicPaths = ["Sounds/music_race", "Sounds/music_results"];

    // The loops sit well under the effects: every tap and cup must be heard over them.
    public const float RaceMusicVolume = 0.3f;
    public const float ResultsMusicVolume = 0.25f;

    /// <summary>How loud each cue is played, in the order of <see cref="SoundCue"/>: the ones that repeat all race long a little softer.</summary>
    static readonly float[] s_volumes = [0.8f, 0.8f, 1f, 1f, 1f, 1f, 1f, 0.8f, 1f, 0.8f, 1f, 1f, 0.8f];

    /// <summary>From the result's sting to the calm loop: the sting rings out first.</summary>
    public const float ResultsMusicDelay = 1.6f;

    /// <summary>The cup's pitch for each size of the stack: up a major scale from the first cup's note, two octaves at most.</summary>
    static readonly float[] s_stackPitch = MajorScale(15);

    /// <summary>Small steps for the finale's shots, so twenty in a row do not sound like a machine.</summary>
    static readonly float[] s_shotPitch = [1f, 1.06f, 0.96f, 1.03f, 0.98f, 1.08f];

    IAudio audio = null!;
    SceneObject? level;
    float resultsMusicAt = -1f;
    int shots;
    bool live;

    public static float VolumeOf(SoundCue cue) => s_volumes[(int)cue];

    /// <summary>The pitch of the cup sound for a stack of <paramref name="cups"/> collected cups.</summary>
    public static float StackPitch(int cups) => s_stackPitch[Math.Clamp(cups - 1, 0, s_stackPitch.Length - 1)];

    /// <summary>The pitch of the <paramref name="coin"/>-th coin counted: up half a semitone a coin.</summary>
    public static float CoinPitch(int coin) => MathF.Pow(2f, Math.Clamp(coin - 1, 0, 24) / 24f);

    static float[] MajorScale(int steps)
    {
        int[] degrees = [0, 2, 4, 5, 7, 9, 11];
        var pitch = new float[steps];
        for (int i = 0; i < steps; i++) pitch[i] = MathF.Pow(2f, (degrees[i % 7] + 12 * (i / 7)) / 12f);
        return pitch;
    }

    protected override void Awake()
    {
        base.Awake();
        audio = Engine.Audio;
        // A second copy goes at the end of the frame and must not be heard meanwhile.
        live = ReferenceEquals(mInstance, this);
        if (!live) return;
        // Before anything can sound: a player who switched the music off hears nothing at all.
        audio.Muted = !DataManager.openMusic;
        if (Engine.Resources is { } store) audio.Load(store, SoundPaths, MusicPaths);
        var bus = EventManager.Instance!;
        bus.On(CTEventType.GAME_OVER, OnGameOver);
        bus.On(CTEventType.HINT_NUMBER, OnHintNumber);
        GameMoments.Of(Engine).Happened += OnMoment;
        Engine.UI.ButtonClicked += OnButtonClicked;
    }

    protected override void Update()
    {
        if (!live) return;
        audio.Muted = !DataManager.openMusic;
        if (Game.Instance is not { } game) return;
        if (!ReferenceEquals(game.level, level))
        {
            // A new level (or the same one again): its race starts with the race loop.
            level = game.level;
            resultsMusicAt = -1f;
            shots = 0;
            if (level.IsAlive()) audio.PlayMusic((int)MusicTrack.Race, RaceMusicVolume);
        }
        if (resultsMusicAt >= 0f && Time.Time >= resultsMusicAt)
        {
            resultsMusicAt = -1f;
            audio.PlayMusic((int)MusicTrack.Results, ResultsMusicVolume);
        }
    }

    void Play(SoundCue cue, float pitch = 1f) => audio.Play((int)cue, pitch, s_volumes[(int)cue]);

    void OnMoment(GameMoment moment, int racer, int count)
    {
        // Computer racers race silently: only the player's racer and the screens are heard.
        if (racer > 0) return;
        switch (moment)
        {
            case GameMoment.Kicked: Play(SoundCue.Kick); break;
            case GameMoment.Landed: Play(SoundCue.Land); break;
            case GameMoment.CupCollected: Play(SoundCue.Cup, StackPitch(count)); break;
            case GameMoment.BarrierHit: Play(SoundCue.Barrier); break;
            case GameMoment.Splashed: Play(SoundCue.Splash); break;
            case GameMoment.Died: Play(SoundCue.Death); break;
            case GameMoment.CrossedFinish: Play(SoundCue.Finish); break;
            case GameMoment.BallShot: Play(SoundCue.Shot, s_shotPitch[shots++ % s_shotPitch.Length]); break;
            case GameMoment.CoinCounted: Play(SoundCue.Coin, CoinPitch(count)); break;
        }
    }

    /// <summary>The bus's hint is 1 for a collected cup (heard as its own moment) and the cup's row × 5 for a ball in a cup.</summary>
    void OnHintNumber(object[] args)
    {
        if (args.Length > 1 && args[1] is int amount && amount != 1) Play(SoundCue.BallInCup);
    }

    void OnGameOver(object[] args)
    {
        var game = Game.Instance!;
        bool won = game.players.Count > 0 && game.players[0].GetComponent<PlayerCharactor>() is { isReachEnd: true };
        audio.StopMusic();
        Play(won ? SoundCue.Win : SoundCue.Lose);
        resultsMusicAt = Time.Time + ResultsMusicDelay;
    }

    void OnButtonClicked(UIButton button)
    {
        // The click may have been the music switch itself: switching on is heard at once, switching off is not.
        audio.Muted = !DataManager.openMusic;
        Play(SoundCue.Button);
    }

    protected override void OnDestroy()
    {
        if (EventManager.Instance is { } bus)
        {
            bus.Off(CTEventType.GAME_OVER, OnGameOver);
            bus.Off(CTEventType.HINT_NUMBER, OnHintNumber);
        }
        GameMoments.Of(Engine).Happened -= OnMoment;
        Engine.UI.ButtonClicked -= OnButtonClicked;
        if (live) audio.StopMusic();
        base.OnDestroy();
    }
}
