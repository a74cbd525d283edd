using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace CupRacer.Tests.Window;

/// <summary>Starts the real program in a window and looks at what it drew.</summary>
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Runs the program on a display with the screenshot flags plus <paramref name="extraArgs"/>, and decodes the picture.</summary>
    public static async Task<(ProgramRun Run, ImageResult? Picture)> ShootAsync(string dir, int frames, params string[] extraArgs)
    {
        using var display = VirtualDisplay.Find();
        if (display.Name == null)
        {
            if (VirtualDisplay.Required) Assert.Fail($"A window test needs a display: {display.Reason}");
            Skip.If(true, $"No display for a window: {display.Reason}");
        }
        var shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data") };
        args.AddRange(extraArgs);
        var run = await DesktopProgram.RunAsync(args, display.Name == "" ? null : display.Name);
        if (run.ExitCode != 0 || !File.Exists(shot)) return (run, null);
        using var stream = File.OpenRead(shot);
        return (run, ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
    }

    [SkippableFact]
    [Trait("Category", "Long")]
    public async Task The_program_draws_a_lit_scene_under_a_sky()
    {
        var (run, picture) = await ShootAsync(dir, 60);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(picture);
        Assert.True(picture.Height > picture.Width, $"the window starts portrait, got {picture.Width}x{picture.Height}");

        var colours = new HashSet<int>();
        for (int i = 0; i < picture.Data.Length; i += 4 * 7) colours.Add(picture.Data[i] << 16 | picture.Data[i + 1] << 8 | picture.Data[i + 2]);
        Assert.True(colours.Count > 100, $"the picture is nearly flat ({colours.Count} colours)");

        // The top strip is sky: bluish. The middle, where the course is, differs from it clearly.
        var sky = Average(picture, 0.05f, 0.5f, 0.04f);
        var course = Average(picture, 0.6f, 0.5f, 0.1f);
        Assert.True(sky.B > sky.R + 0.05f, $"the sky is not blue: {sky}");
        Assert.True(Distance(sky, course) > 0.15f, $"sky {sky} and course {course} look alike");
        var log = Path.Combine(dir, "data", "CupRacer.log");
        Assert.True(File.Exists(log), "the log is written in the data folder");
        Assert.Contains("Window icon 256x256 from 'AppIcon'", File.ReadAllText(log)); // the title bar's picture
    }

    /// <summary>
    /// Below this two pictures are the same scene: the water's shimmer stays far under it (about 1 on
    /// llvmpipe, drifting to 2.5 over a minute).
    /// </summary>
    const double StillLimit = 3;

    /// <summary>Past this the scene has moved: the camera following a hop goes to 20 and more.</summary>
    const double HopLimit = 10;

    static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Game seconds the scene must stay the same to be at rest. Counted in game time, not by the
    /// clock: the window steps fixed frames and, on a busy machine, runs slower than the clock, so a
    /// few shots a third of a second apart can all fall inside one slow stretch of a hop (a tap sent
    /// then, before the racer's own hop has landed, takes that hop's place and moves it no further).
    /// </summary>
    const double RestSeconds = 1.0;

    /// <summary>
    /// Screenshots a third of a second apart until the scene has moved past <see cref="HopLimit"/>
    /// from <paramref name="from"/> (or, given <paramref name="orAfterGameSeconds"/>, that much game
    /// time has passed) and then stays the same scene for <see cref="RestSeconds"/> of game time over
    /// at least three shots: a hop begun and landed, the camera come to rest. Returns the last shot.
    /// </summary>
    Shot ShootUntilStill(WindowDriver window, HudPicture hud, Shot from, string what, double? orAfterGameSeconds = null)
    {
        var steps = new List<double>();
        var watch = Stopwatch.StartNew();
        var last = window.Screenshot(s_waitLimit);
        double moved = hud.SceneDifference(from.Picture, last.Picture);
        int stillSteps = 0;
        double stillSince = last.GameTime;
        while (true)
        {
            Thread.Sleep(330);
            var next = window.Screenshot(s_waitLimit);
            steps.Add(hud.SceneDifference(last.Picture, next.Picture));
            moved = Math.Max(moved, hud.SceneDifference(from.Picture, next.Picture));
            bool going = moved > HopLimit || next.GameTime - from.GameTime > orAfterGameSeconds;
            if (going && steps[^1] < StillLimit) stillSteps++;
            else
            {
                stillSteps = 0;
                stillSince = next.GameTime;
            }
            string seen = $"moved up to {moved:F1}, between shots {string.Join(", ", steps.TakeLast(12).Select(d => d.ToString("F1")))}, game time {from.GameTime:F2} to {next.GameTime:F2} s";
            // Three shots at least: at the top of a hop, on a slow machine, one step can fall under the limit.
            if (stillSteps >= 3 && next.GameTime - stillSince >= RestSeconds)
            {
                output.WriteLine($"{what}: {seen}");
                return next;
            }
            Assert.True(watch.Elapsed < s_waitLimit,
                $"{what}: the picture did not {(going ? "come to rest" : "change")} within {s_waitLimit.TotalSeconds:F0} s ({seen}); the log:\n{window.ReadLog()}");
            last = next;
        }
    }

    [SkippableFact]
    [Trait("Category", "Long")]
    public async Task Taps_on_the_guide_start_the_race_the_guide_goes_and_the_racer_hops_along_the_course()
    {
        // A screen of its own: its clicks and keys reach this window whatever other tests open meanwhile.
        using var display = VirtualDisplay.Require(Xdotool.Installed ? [] : ["xdotool"], own: true);
        var data = Path.Combine(dir, "data");
        var program = DesktopProgram.RunAsync(["--data-dir", data, "--seed", "1"], display.Name, TimeSpan.FromMinutes(5));
        var window = await WindowDriver.AttachAsync(display.Name!, data, program, TimeSpan.FromMinutes(1));
        try
        {
            Assert.True(window != null, program.IsCompleted ? $"the program ended before its window showed: {await program}" : "no window named CupRacer showed within a minute");

            // A new player first sees the racer make its own hop onto the course, then it waits under
            // the guide (a hop over before the first picture would leave it still from the start).
            var first = window.Screenshot(s_waitLimit);
            var hud = HudPicture.For(first.Picture.Width, first.Picture.Height);
            var start = ShootUntilStill(window, hud, first, "the racer's own hop", orAfterGameSeconds: 5);
            int inkBefore = hud.GuideInk(start.Picture);
            Assert.True(inkBefore > hud.FontSize * hud.FontSize / 2,
                $"the guide's text is not in the picture before the first tap ({inkBefore} pixels of its colour in rows {hud.TextTop} to {hud.TextBottom})");

            // Three taps where the guide's finger is, each once the hop before has landed: each one
            // must move the scene far past what a still one changes, or the wait fails.
            var landed = start;
            for (int tap = 1; tap <= 3; tap++)
            {
                window.Click((int)hud.Finger.Center.X, (int)hud.Finger.Center.Y);
                landed = ShootUntilStill(window, hud, landed, $"tap {tap}");
            }

            int inkAfter = hud.GuideInk(landed.Picture);
            float bar = hud.BarChange(start.Picture, landed.Picture);
            output.WriteLine($"guide text: {inkBefore} pixels before the first tap, {inkAfter} after three; progress bar changed over {bar:P0} of its length");
            Assert.True(inkAfter < inkBefore / 10, $"the guide is still there after three hops ({inkAfter} pixels of its text's colour, {inkBefore} before)");
            Assert.True(bar > 0.05f, $"the progress bar hardly changed in three hops ({bar:P0} of its length)");
        }
        finally
        {
            if (window != null && !program.IsCompleted) window.Key("Escape");
            try { await program; }
            catch (TimeoutException) { }
        }
        var run = await program;
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    static (float R, float G, float B) Average(ImageResult img, float v, float u, float half)
    {
        int x0 = (int)((u - half) * img.Width), x1 = (int)((u + half) * img.Width);
        int y0 = (int)((v - half) * img.Height), y1 = (int)((v + half) * img.Height);
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                int i = (y * img.Width + x) * 4;
                r += img.Data[i];
                g += img.Data[i + 1];
                b += img.Data[i + 2];
                n++;
            }
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
