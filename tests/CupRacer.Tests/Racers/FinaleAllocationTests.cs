using System.Numerics;
using CupRacer.Bot;
using CupRacer.Engine;
using CupRacer.Engine.Physics;
using CupRacer.Engine.Input;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Rendering;
using CupRacer.Race;
using CupRacer.Tests.Bot;

namespace CupRacer.Tests.Racers;

/// <summary>The finale and the result screen, once a race has been run in the same game, build nothing per frame.</summary>
[Collection(RunsAlone.Name)]
public sealed class FinaleAllocationTests
{
    /// <summary>The second race starts here, well after the first one's result screen is up.</summary>
    const int SecondRace = 2400;
    const int ResultFrames = 90;

    static TapSchedule TwoRaces()
    {
        var race = HeadlessGame.Every(2.2f, 1.6f, 12);
        return race.Then([.. race.Select(f => f + SecondRace)]);
    }

    /// <summary>
    /// Counts what a frame allocates besides its physics steps: from the input stage, which comes
    /// right after them, to the drawing, which comes after the updates, routines and tweens.
    /// </summary>
    sealed class FrameMeter(IRenderer inner) : IRenderer, IInputSource
    {
        long mark = -1;
        public long Bytes;
        public readonly List<string> Frames = new();
        public bool Counting;
        public int Measured;

        public void DispatchEvents(CupRacer.Engine.Engine engine) => mark = GC.GetAllocatedBytesForCurrentThread();

        public void Render(CupRacer.Engine.Engine engine)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
            if (Counting && mark >= 0) Measured++;
            if (Counting && mark >= 0 && bytes > 0)
            {
                Bytes += bytes;
                Frames.Add($"frame {engine.Time.FrameCount} ({Game.Instance?.gameStatus}): {bytes} B");
            }
            inner.Render(engine);
        }

        public void RenderCamera(Camera camera) => inner.RenderCamera(camera);

        public void Blit(Texture? source, RenderTexture destination, Material? material, int pass) => inner.Blit(source, destination, material, pass);

        // Seen, so the engine calls it each frame; what it draws is not counted.
        public bool DrawsPixels => true;
    }

    /// <summary>
    /// What the engine needs for one new body in the physics, which each shot ball gets there and
    /// then, as it must to keep its place among the bodies (a seeded race runs as before).
    /// </summary>
    static long OneBody(CupRacer.Engine.Engine engine) => SteadyAllocations.Least(() =>
    {
        var probe = new SceneObject("probe");
        probe.AddComponent<SphereCollider>();
        probe.AddComponent<Rigidbody>().AddForce(Vector3.UnitZ, ForceMode.Impulse);
        EngineObject.DestroyImmediate(probe);
    });

    /// <summary>
    /// Past the toss the race settles and the result screen comes: three moments make anything,
    /// the settle's wait, the screen opening with its write of the settings file, the confetti
    /// starting, and together no more than the write and a few small objects (a number's text the
    /// first time it is shown, the wait's routine, the confetti's buffers).
    /// </summary>
    const long ResultSlack = 1536;

    [Fact]
    public void The_toss_makes_no_more_than_the_balls_bodies_and_the_result_screen_next_to_nothing_in_a_second_race()
    {
        using var game = new HeadlessGame(TwoRaces());
        var meter = new FrameMeter(game.Engine.Renderer);
        game.Engine.Renderer = meter;
        _ = game.Engine.Input;
        game.Engine.InputSources.Add(meter);

        // The first race fills what the game keeps for the next: caches, pools, the JIT's code.
        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 35f), "the first race ended");
        while (game.Run.Frame < SecondRace - 1) game.Run.Step();
        game.Engine.MakeCurrent();
        // The analytics line goes to a file: a write that makes its own buffers, not the game's frame.
        game.Engine.Analytics = new NullAnalytics();
        game.Game.EnterLevel();
        game.Run.Step(); // the level's first frame belongs to its assembly

        Assert.True(game.RunUntil(g => g.Game.pingpongs.Count > 0, 35f), "the toss began");
        meter.Counting = true;
        var shots = new List<(int Balls, long Bytes)>();
        while (game.Game.pingpongs.Count < 20)
        {
            int before = game.Game.pingpongs.Count;
            long bytes = meter.Bytes;
            Assert.True(game.RunUntil(g => g.Game.pingpongs.Count > before, 1f), "the next ball came");
            shots.Add((game.Game.pingpongs.Count - before, meter.Bytes - bytes));
        }
        var toss = meter.Frames.Count;
        long tossBytes = meter.Bytes;
        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 5f), "the second race ended");
        for (int i = 0; i < ResultFrames; i++) game.Run.Step();
        meter.Counting = false;

        Assert.True(game.Run.Hud!.isPass);
        Assert.True(meter.Measured > ResultFrames, $"only {meter.Measured} frames were measured");
        long body = OneBody(game.Engine);
        Assert.All(shots, s => Assert.True(s.Bytes <= s.Balls * body, $"{s.Balls} balls shot with {s.Bytes} B, one body costs {body} B"));
        var store = game.Engine.Settings!;
        long save = SteadyAllocations.Least(() => store.SetInt("GOLD", store.GetInt("GOLD") + 1));
        var after = meter.Frames.Skip(toss).ToList();
        long afterBytes = meter.Bytes - tossBytes;
        Assert.True(after.Count <= 3 && afterBytes <= save + ResultSlack,
            $"{afterBytes} B in {after.Count} frames after the toss (a write of the settings costs {save} B): " + string.Join("; ", after));
    }
}
