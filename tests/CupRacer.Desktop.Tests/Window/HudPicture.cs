using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine.UI;
using CupRacer.Tests.Race;
using StbImageSharp;

namespace CupRacer.Tests.Window;

/// <summary>
/// Where the game's heads-up display draws the tap guide and the progress bar in a window of a
/// given size, found by drawing the HUD of a headless race with and without them, so a test of the
/// window's pictures follows the layout wherever it goes.
/// </summary>
public sealed record HudPicture(int TextTop, int TextBottom, CupRacer.Engine.Color Ink, float FontSize, Rect Finger, Rect Bar)
{
    public static HudPicture For(int width, int height)
    {
        using var run = new RaceRun();
        var size = new Vector2(width, height);
        var hud = run.Hud;
        Assert.True(hud.guide.SceneObject.ActiveSelf, "the guide shows while the race waits");
        var fill = hud.LvlProgress.GetChildByName("Fill")?.SceneObject ?? throw new InvalidOperationException("the progress bar has no Fill");
        fill.GetComponent<UIImage>()!.FillAmount = 1f; // drawn over the whole bar
        var guide = Vanishing(run, size, hud.guide.SceneObject);
        var bar = Assert.Single(Vanishing(run, size, fill)).Bounds;

        var texts = guide.Where(c => c.Kind == UIDrawKind.Text).ToArray();
        var pictures = guide.Where(c => c.Kind == UIDrawKind.Quad).ToArray();
        Assert.True(texts.Length > 0 && pictures.Length > 0, $"the guide draws {texts.Length} texts and {pictures.Length} pictures");
        // The window's font sets a line a little differently from the headless one: a quarter of a line more each way.
        float fontSize = texts.Max(t => t.FontSize);
        int top = (int)(texts.Min(t => t.P0.Y) - fontSize / 4);
        int bottom = (int)MathF.Ceiling(texts.Max(t => t.P0.Y + t.FontSize) + fontSize / 4);
        var min = pictures.Select(q => q.Bounds.Min).Aggregate(Vector2.Min);
        var finger = new Rect(min, pictures.Select(q => q.Bounds.Max).Aggregate(Vector2.Max) - min);
        // A new player taps where the finger shows: a tap there must reach the course, not the HUD.
        Assert.False(run.Engine.UI.Raycast(finger.Center, size, out var hit), $"the HUD's '{hit.Target?.Name}' takes a tap on the guide's finger at {finger.Center}");
        return new HudPicture(Math.Max(0, top), Math.Min(height, bottom), texts[0].Color, fontSize, finger, bar);
    }

    /// <summary>What the HUD draws for <paramref name="node"/>: the commands that go when it is switched off (it stays off).</summary>
    static UIDrawCommand[] Vanishing(RaceRun run, Vector2 size, CupRacer.Engine.SceneObject node)
    {
        var shown = run.Engine.UI.BuildDrawList(size).Commands.ToArray();
        node.SetActive(false);
        var hidden = run.Engine.UI.BuildDrawList(size).Commands.ToArray();
        return shown.Where(c => !hidden.Contains(c)).ToArray();
    }

    /// <summary>In the guide's text rows, or where its finger reaches at the top of its pulse.</summary>
    public bool CoversGuide(int x, int y) =>
        (y >= TextTop && y < TextBottom)
        || (MathF.Abs(x - Finger.Center.X) < Finger.Width * 0.75f && MathF.Abs(y - Finger.Center.Y) < Finger.Height * 0.75f);

    /// <summary>Pixels in the guide's text rows that have the text's colour (anti-aliased edges aside).</summary>
    public int GuideInk(ImageResult img)
    {
        int r = (int)(Ink.r * 255), g = (int)(Ink.g * 255), b = (int)(Ink.b * 255), n = 0;
        for (int y = TextTop; y < TextBottom; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - r) <= 40 && Math.Abs(img.Data[i + 1] - g) <= 40 && Math.Abs(img.Data[i + 2] - b) <= 40) n++;
            }
        return n;
    }

    /// <summary>The share of the progress bar's length whose middle row clearly changed colour between two pictures: how far the fill moved.</summary>
    public float BarChange(ImageResult a, ImageResult b)
    {
        int y = (int)Bar.Center.Y, x0 = (int)MathF.Ceiling(Bar.XMin), x1 = (int)Bar.XMax, changed = 0;
        for (int x = x0; x < x1; x++)
        {
            int i = (y * a.Width + x) * 4, most = 0;
            for (int k = 0; k < 3; k++) most = Math.Max(most, Math.Abs(a.Data[i + k] - b.Data[i + k]));
            if (most > 60) changed++;
        }
        return (float)changed / Math.Max(1, x1 - x0);
    }

    /// <summary>
    /// How much two pictures differ beyond the water's shimmer: the mean over blocks of 30 × 30
    /// pixels of how far each block's average colour moved (0 to 255), the guide's blocks left out.
    /// </summary>
    public double SceneDifference(ImageResult a, ImageResult b)
    {
        const int block = 30;
        double sum = 0;
        int blocks = 0;
        for (int by = 0; by + block <= a.Height; by += block)
            for (int bx = 0; bx + block <= a.Width; bx += block)
            {
                if (CoversGuide(bx + block / 2, by + block / 2)) continue;
                double d = 0;
                for (int k = 0; k < 3; k++) d += Math.Abs(BlockMean(a, bx, by, block, k) - BlockMean(b, bx, by, block, k));
                sum += d / 3;
                blocks++;
            }
        return sum / blocks;
    }

    static double BlockMean(ImageResult img, int x0, int y0, int size, int channel)
    {
        long sum = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
                sum += img.Data[(y * img.Width + x) * 4 + channel];
        return (double)sum / (size * size);
    }
}
