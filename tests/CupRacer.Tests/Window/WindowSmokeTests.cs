/*
 * Runs the built program on a real or virtual display, has it save a screenshot and judges the
 * decoded picture by broad colour measures. ShootAsync finds the display, starts the program and
 * returns the run together with the picture. The test then counts colours and compares the
 * averages of two regions, which tolerates small drawing differences that an exact image
 * comparison would not.
 */
using StbImageSharp;

namespace CupRacer.Tests.Window;

/// <summary>Starts the real program in a window and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cupracer-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Runs the program on a display with the screenshot flags plus <paramref name="extraArgs"/>, and decodes the picture.</summary>
    public static async Task<(ProgramRun Run, ImageResult? Picture)> ShootAsync(string dir, int frames, params string[] extraArgs)
    {
        // Held until the method returns, since disposing it ends an Xvfb started here and the
        // program needs it while running.
        using var display = VirtualDisplay.Find();
        if (display.Name == null)
        {
            if (VirtualDisplay.Required) Assert.Fail($"A window test needs a display: {display.Reason}");
            // Skip.If throws, so nothing below runs without a display.
            Skip.If(true, $"No display for a window: {display.Reason}");
        }
        var shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data") };
        args.AddRange(extraArgs);
        // An empty name marks Windows and macOS, where DISPLAY is left alone.
        var run = await DesktopProgram.RunAsync(args, display.Name == "" ? null : display.Name);
        // A failed run gives no picture but still returns its output, so the caller can report
        // why.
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
        // Samples every seventh pixel, at 4 bytes each, and packs red, green and blue into one int
        // for the set.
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
    /// Takes the vertical position first. The values are fractions of the picture: v = 0.05 with
    /// half = 0.04 covers the rows from 1% to 9% down. The loops clamp the region to the picture's
    /// edges.
    /// </summary>
    static (float R, float G, float B) Average(ImageResult img, float v, float u, float half)
    {
        int x0 = (int)((u - half) * img.Width), x1 = (int)((u + half) * img.Width);
        int y0 = (int)((v - half) * img.Height), y1 = (int)((v + half) * img.Height);
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                // ShootAsync asks for RGBA whatever the file holds, hence 4 bytes to a pixel.
                int i = (y * img.Width + x) * 4;
                r += img.Data[i];
                g += img.Data[i + 1];
                b += img.Data[i + 2];
                n++;
            }
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>
    /// Straight-line distance between colours with channels from 0 to 1, so black to white is about
    /// 1.73.
    /// </summary>
    static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
