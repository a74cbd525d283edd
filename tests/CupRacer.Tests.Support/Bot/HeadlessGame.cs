using System.Numerics;
using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Race;
using CupRacer.Racers;
using CupRacer.Replays;

namespace CupRacer.Tests.Bot;

/// <summary>The whole game, headless, from the start of the stored level in a throw-away data folder.</summary>
sealed class HeadlessGame : IDisposable
{
    public const float FrameStep = 1f / 60f;

    readonly string dir = Directory.CreateTempSubdirectory("cupracer-race-").FullName;

    /// <param name="taps">The frames the player taps in; none leaves the racer to run without a tap.</param>
    /// <param name="seed">The engine's seed, also the level's start in <see cref="Played"/>.</param>
    /// <param name="level">The stored level number the game starts at (levels 1 to 8 play their own map).</param>
    /// <param name="rivals">Race against the two computer racers.</param>
    public HeadlessGame(TapSchedule? taps = null, int seed = 1, int level = 1, bool rivals = false)
    {
        this.taps = taps ?? TapSchedule.Empty;
        Run = new LevelRun(new BotOptions { Seed = seed, FrameStep = FrameStep }, dir, this.taps);
        // Read first when the bootstrap enters the level, in the first frame.
        if (level != 1) Run.Engine.Settings!.SetInt("LEVELID", level);
        if (rivals) Run.Engine.Settings!.SetInt(Game.RivalsKey, 1);
        start = new LevelStart(seed, seed, FrameStep, LevelStart.Read(Run.Engine.Settings!));
        Run.Step(); // the bootstrap builds the level
        EventManager.Instance!.On(CTEventType.HINT_NUMBER, args => Hints.Add(((Vector3)args[0], (int)args[1])));
    }

    readonly TapSchedule taps;
    readonly LevelStart start;

    public LevelRun Run { get; }

    /// <summary>The race so far: its start and the taps played up to now, for a failing test to leave behind (see <see cref="Replays.FailureReplay"/>).</summary>
    public Replays.PlayedRace Played => new(start, [.. taps.Where(t => t < Run.Frame)]);

    public string DataDir => dir;

    public CupRacer.Engine.Engine Engine => Run.Engine;

    public Game Game => Run.Game;

    public PlayerCharactor Racer => Run.Racer ?? throw new InvalidOperationException("The level has no racer");

    /// <summary>Every HINT_NUMBER so far: where and which number.</summary>
    public List<(Vector3 Position, int Number)> Hints { get; } = new();

    public static int Frames(float seconds) => (int)MathF.Round(seconds / FrameStep);

    /// <summary>A tap every <paramref name="period"/> seconds from <paramref name="first"/> on.</summary>
    public static TapSchedule Every(float first, float period, int count)
    {
        var frames = new int[count];
        for (int i = 0; i < count; i++) frames[i] = Frames(first + period * i);
        return TapSchedule.Of(frames);
    }

    /// <summary>Runs until <paramref name="done"/> holds after a frame; false when <paramref name="seconds"/> passed first.</summary>
    public bool RunUntil(Func<HeadlessGame, bool> done, float seconds) => Run.RunUntil(_ => done(this), Frames(seconds));

    /// <summary>A tap delivered with the next frame, where the bot's scheduled taps land.</summary>
    public void Tap()
    {
        var size = Engine.Input.ScreenSize;
        Engine.Input.QueueTap(new Vector2(size.X * 0.5f, size.Y * 0.75f));
    }

    public void RunFor(float seconds)
    {
        for (int i = Frames(seconds); i > 0; i--) Run.Step();
    }

    public void Dispose()
    {
        Run.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
