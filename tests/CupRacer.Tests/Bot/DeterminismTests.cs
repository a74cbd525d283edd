using CupRacer.Bot;
using CupRacer.Core;
using CupRacer.Engine.Platform;
using CupRacer.Engine.Rendering;
using CupRacer.Race;

namespace CupRacer.Tests.Bot;

public sealed class DeterminismTests
{
    /// <summary>Taps that collect two cups on level 1 and reach the finale.</summary>
    static readonly TapSchedule WinningTaps = HeadlessGame.Every(2.2f, 1.6f, 12);

    /// <summary>
    /// Walks the cameras each frame as a window does (so the game does its picture work too), counts
    /// the frames whose drawing projection the vibration shake moved, and hashes the main camera as
    /// game code sees it after each frame's drawing.
    /// </summary>
    sealed class ShakeWatcher : SceneRenderer
    {
        public int ShakenFrames;
        public ulong CameraHash = Fnv.Start;
        int lastFrame = -1;

        protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible)
        {
            int frame = camera.Engine.Time.FrameCount;
            if (DrawingProjection(camera) != camera.ProjectionMatrix && frame != lastFrame)
            {
                lastFrame = frame;
                ShakenFrames++;
            }
        }

        protected override void EndFrame(CupRacer.Engine.Engine engine)
        {
            if (engine.MainCamera is not { } main) return;
            var p = main.Transform.Position;
            var q = main.Transform.Rotation;
            var m = main.WorldToCameraMatrix * main.ProjectionMatrix;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, m.M11, m.M22, m.M31, m.M32, m.M41, m.M42])
                Fnv.Add(ref CameraHash, f);
        }

        public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass) { }

        protected override void Present(Camera camera, RenderTexture image) { }
    }

    static class Fnv
    {
        public const ulong Start = 14695981039346656037UL;

        public static void Add(ref ulong hash, float f)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(f);
            hash *= 1099511628211UL;
        }
    }

    /// <summary>Runs level 1 to the end of the race, ball toss included, and hashes the pose of every body.</summary>
    static ulong PoseHash(int seed, Action<HeadlessGame>? prepare = null)
    {
        using var game = new HeadlessGame(WinningTaps, seed);
        prepare?.Invoke(game);
        Assert.True(game.RunUntil(g => g.Game.gameStatus == GameStatus.SETTLE, 30f), "the race ended");
        Assert.Equal(20, game.Game.pingpongs.Count); // the balls are where the random generator plays a part
        var (hash, bodies) = RaceTrace.PoseHash.Of(game.Engine);
        Assert.True(bodies > 20, $"only {bodies} bodies were hashed"); // the racer and the balls at least
        return hash;
    }

    [Fact]
    public async Task Two_runs_with_the_same_seed_and_taps_end_with_the_same_bodies_even_on_two_threads()
    {
        var other = Task.Run(() => PoseHash(seed: 1));
        ulong here = PoseHash(seed: 1);

        Assert.Equal(here, await other);
        Assert.NotEqual(here, PoseHash(seed: 2)); // the balls' spread follows the seed
    }

    /// <summary>Walks the cameras as a window does and counts what the water's reflection camera drew, and at what size.</summary>
    sealed class ReflectionWatcher : SceneRenderer
    {
        public int Frames, Reflections;
        public readonly HashSet<int> Sizes = new();

        protected override void BeginFrame(CupRacer.Engine.Engine engine) => Frames++;

        protected override void DrawCamera(Camera camera, RenderTexture? target, IReadOnlyList<Renderer> visible)
        {
            if (target == null || !target.Name.StartsWith("__WaterReflection", StringComparison.Ordinal)) return;
            Reflections++;
            Sizes.Add(target.Width);
        }

        public override void Blit(Texture? source, RenderTexture destination, Material? material, int pass) { }

        protected override void Present(Camera camera, RenderTexture image) { }
    }

    [Theory]
    [InlineData(GraphicsQualityLevel.Low, 128, 3)]
    [InlineData(GraphicsQualityLevel.Medium, 256, 2)]
    [InlineData(GraphicsQualityLevel.High, 256, 1)]
    public void Every_quality_draws_its_own_reflection_and_leaves_the_seeded_race_as_it_was(GraphicsQualityLevel level, int size, int interval)
    {
        ulong headless = PoseHash(seed: 1);
        var watcher = new ReflectionWatcher();
        ulong drawn = PoseHash(seed: 1, game =>
        {
            game.Engine.Renderer = watcher;
            game.Engine.Graphics.Request(level);
        });

        Assert.Equal(headless, drawn);
        Assert.Equal([size], watcher.Sizes);
        // The reflection comes at the quality's rate, give or take the frames the racer spends under water.
        double perFrame = (double)watcher.Reflections / watcher.Frames;
        Assert.InRange(perFrame, 0.8 / interval, 1.0 / interval + 0.01);
    }

    [Fact]
    public void The_vibration_shake_is_drawn_and_leaves_the_seeded_race_as_it_was_and_the_switch_turns_it_off()
    {
        ulong headless = PoseHash(seed: 1);
        var results = new Dictionary<bool, (ulong Hash, ulong Camera, int Shaken, int Vibrations)>();
        foreach (bool vibrate in new[] { true, false })
        {
            var watcher = new ShakeWatcher();
            DesktopVibration? device = null;
            ulong hash = PoseHash(seed: 1, game =>
            {
                game.Engine.MakeCurrent();
                DataManager.openVibrate = vibrate;
                game.Engine.Renderer = watcher;
                device = (DesktopVibration)game.Engine.Vibration;
            });
            results[vibrate] = (hash, watcher.CameraHash, watcher.ShakenFrames, device!.Count);
        }

        // Cups collected and balls thrown and landing each asked for a tick.
        Assert.True(results[true].Vibrations >= 3, $"{results[true].Vibrations} vibrations");
        Assert.True(results[true].Shaken >= 10, $"only {results[true].Shaken} frames were drawn shaken");
        Assert.Equal((0, 0), (results[false].Shaken, results[false].Vibrations));
        Assert.Equal(results[false].Hash, results[true].Hash);
        // The camera as the game reads it followed the same path, frame by frame.
        Assert.Equal(results[false].Camera, results[true].Camera);
        // Drawing at all changes nothing either.
        Assert.Equal(headless, results[true].Hash);
    }
}
