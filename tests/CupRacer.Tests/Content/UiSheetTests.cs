/*
 * Checks the packed "ui" sheet: that the named sprites exist at workable sizes, that sprites keep
 * their distance and repeat their edge pixels outward, and that stretchable and tintable pieces
 * suit their use. UiSheetFixture loads the sheet through ResourceStore once, and xunit hands that
 * instance to the test class, whose tests only read it. Pixel turns a sprite's own coordinates
 * into a place in the sheet's bytes; ForEachPixel walks a sprite through it, and Coverage counts
 * on top of that.
 */
using CupRacer.Engine.Logging;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Tests.Content;

/// <summary>The committed sheet "ui", read the way the game reads it.</summary>
public sealed class UiSheetFixture
{
    public UiSheetFixture()
    {
        // The order matters: the texture must come first and nothing but sprites may follow.
        // IsType wants the exact type, and a failure here fails the tests that share the fixture.
        var all = new ResourceStore(ResourceStore.DefaultAssetsRoot, new Log()).LoadAll("ui");
        Assert.NotEmpty(all);
        Texture = Assert.IsType<Texture2D>(all[0]);
        foreach (var o in all[1..])
        {
            var sprite = Assert.IsType<Sprite>(o);
            // Add throws on a repeated name, so two sprites called the same stop the load instead
            // of one hiding the other.
            Sprites.Add(sprite.Name, sprite);
        }
    }

    public Texture2D Texture { get; }

    /// <summary>
    /// Ordinal keys are case-sensitive: "ui_Purple" is not found as "ui_purple".
    /// </summary>
    public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);
}

public class UiSheetTests(UiSheetFixture sheet) : IClassFixture<UiSheetFixture>
{
    // Gap the packer keeps between sprites; their edge pixels are copied into it.
    const int Padding = 2;

    [Theory]
    // Named by the game's code: result screens, the flying coin, the count-down.
    [InlineData("ui_green", 1080, 200, 1080, 320)]
    [InlineData("ui_red", 1080, 200, 1080, 320)]
    [InlineData("ui_level_conpleted", 600, 160, 1000, 300)]
    [InlineData("ui_you_lost", 500, 160, 900, 300)]
    [InlineData("ui_Purple", 64, 64, 160, 160)]
    [InlineData("ui_go", 200, 200, 520, 360)]
    [InlineData("ui_one", 200, 200, 400, 400)]
    [InlineData("ui_two", 200, 200, 400, 400)]
    [InlineData("ui_three", 200, 200, 400, 400)]
    [InlineData("one", 200, 200, 400, 400)]
    // Named by the layouts.
    [InlineData("ui_gold_icon", 64, 64, 160, 160)]
    [InlineData("ui_button_settings", 96, 96, 200, 200)]
    [InlineData("ui_button_close", 64, 64, 160, 160)]
    [InlineData("ui_panel", 64, 64, 256, 256)]
    [InlineData("ui_button_green", 96, 64, 320, 200)]
    [InlineData("ui_button_orange", 96, 64, 320, 200)]
    [InlineData("ui_progress_bg", 64, 24, 512, 96)]
    [InlineData("ui_progress_fill", 64, 24, 512, 96)]
    [InlineData("ui_level_badge", 96, 96, 200, 200)]
    [InlineData("ui_finger", 96, 128, 256, 320)]
    [InlineData("ui_switch_on", 96, 48, 256, 128)]
    [InlineData("ui_switch_off", 96, 48, 256, 128)]
    [InlineData("ui_switch_knob", 48, 48, 128, 128)]
    [InlineData("ui_icon_music", 64, 64, 160, 160)]
    [InlineData("ui_icon_vibrate", 64, 64, 160, 160)]
    [InlineData("ui_icon_cup", 64, 64, 160, 160)]
    [InlineData("ui_try_again", 300, 300, 512, 512)]
    [InlineData("white", 4, 4, 4, 4)]
    [InlineData("particle", 32, 32, 32, 32)]
    [InlineData("confetti", 8, 8, 32, 32)]
    public void A_named_sprite_is_in_the_sheet_with_a_sane_size_and_something_drawn(string name, int minW, int minH, int maxW, int maxH)
    {
        Assert.True(sheet.Sprites.TryGetValue(name, out var sprite), $"no sprite '{name}'");
        var r = sprite.Rect;
        // Both bounds are inclusive, so equal ones demand an exact size: "white" must be 4 by 4.
        Assert.InRange(r.Width, minW, maxW);
        Assert.InRange(r.Height, minH, maxH);
        Assert.Same(sheet.Texture, sprite.Texture);
        // A blank rectangle would mean a failed drawing step, not a sprite.
        Assert.True(Coverage(sprite) > 0.1, $"'{name}' is only {Coverage(sprite):P0} visible");
    }

    [Fact]
    public void The_sheet_is_one_power_of_two_page_with_every_sprite_apart_from_the_others()
    {
        // Each side is tested by itself, so the page need not be square.
        Assert.True(IsPowerOfTwo(sheet.Texture.Width) && IsPowerOfTwo(sheet.Texture.Height), $"{sheet.Texture.Width}x{sheet.Texture.Height}");
        var sprites = sheet.Sprites.Values.ToList();
        // Starting j after i compares each pair once and never a sprite with itself.
        for (int i = 0; i < sprites.Count; i++)
            for (int j = i + 1; j < sprites.Count; j++)
            {
                var a = sprites[i].Rect;
                var b = sprites[j].Rect;
                // A gap along one axis is enough. A sprite at X 0 and 10 wide covers 0 to 9, so a
                // neighbour beside it may start at 12 (0 + 10 + 2) but not at 11.
                bool apart = a.X + a.Width + Padding <= b.X || b.X + b.Width + Padding <= a.X
                    || a.Y + a.Height + Padding <= b.Y || b.Y + b.Height + Padding <= a.Y;
                Assert.True(apart, $"'{sprites[i].Name}' {a} and '{sprites[j].Name}' {b} are closer than {Padding} px");
            }
    }

    [Fact]
    public void Every_sprite_edge_is_repeated_just_outside_it_so_filtering_does_not_bleed()
    {
        var t = sheet.Texture;
        foreach (var s in sheet.Sprites.Values)
        {
            var r = s.Rect;
            // Each edge pixel is compared with the one straight across the edge; the diagonal
            // corner pixels are not looked at.
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                AssertSame(s, x, r.Y, x, r.Y - 1);
                AssertSame(s, x, r.Y + r.Height - 1, x, r.Y + r.Height);
            }
            for (int y = r.Y; y < r.Y + r.Height; y++)
            {
                AssertSame(s, r.X, y, r.X - 1, y);
                AssertSame(s, r.X + r.Width - 1, y, r.X + r.Width, y);
            }
        }

        void AssertSame(Sprite s, int x, int y, int outsideX, int outsideY)
        {
            // A sprite lying against the sheet's border has no pixel beyond that edge, and reading
            // one would run off the array or wrap into another row.
            if (outsideX < 0 || outsideY < 0 || outsideX >= t.Width || outsideY >= t.Height) return;
            // Pixels are stored row by row, four bytes each: in a sheet 256 wide, (3, 2) starts at
            // byte (2 * 256 + 3) * 4 = 2060.
            int inside = (y * t.Width + x) * 4, outside = (outsideY * t.Width + outsideX) * 4;
            for (int k = 0; k < 4; k++)
                if (t.Pixels[inside + k] != t.Pixels[outside + k])
                    Assert.Fail($"'{s.Name}': pixel ({outsideX}, {outsideY}) outside its edge differs from ({x}, {y})");
        }
    }

    [Theory]
    [InlineData("ui_panel")]
    [InlineData("ui_button_green")]
    [InlineData("ui_button_orange")]
    [InlineData("ui_progress_bg")]
    [InlineData("ui_progress_fill")]
    [InlineData("ui_switch_on")]
    [InlineData("ui_switch_off")]
    public void A_nine_slice_sprite_has_borders_that_leave_a_middle_to_stretch(string name)
    {
        var s = sheet.Sprites[name];
        // The border's X, Y, Z, W are left, bottom, right, top.
        var (l, b, r, t) = (s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
        Assert.True(l > 0 && b > 0 && r > 0 && t > 0, $"'{name}' has borders {s.Border}");
        // Strictly less, so a middle remains: at width 96, borders of 48 and 48 fail.
        Assert.True(l + r < s.Rect.Width, $"'{name}': left {l} + right {r} >= width {s.Rect.Width}");
        Assert.True(b + t < s.Rect.Height, $"'{name}': bottom {b} + top {t} >= height {s.Rect.Height}");
    }

    [Fact]
    public void The_tintable_pieces_are_pure_white_with_straight_alpha()
    {
        var white = sheet.Sprites["white"];
        ForEachPixel(white, (x, y, p) => Assert.Equal((255, 255, 255, 255), p));

        // The soft dot: solid in the middle, gone at the corners, and white wherever it shows,
        // so a tint gives the tint's colour and not a darker one at the soft edge.
        var dot = sheet.Sprites["particle"];
        // At 32 by 32 this is pixel (16, 16), one of the four around the centre.
        Assert.Equal(255, Pixel(dot, dot.Rect.Width / 2, dot.Rect.Height / 2).A);
        Assert.Equal(0, Pixel(dot, 0, 0).A);
        // Counts partly transparent pixels, alpha 1 to 254; a hard-edged dot would leave it at 0.
        int soft = 0;
        ForEachPixel(dot, (x, y, p) =>
        {
            // The colour of a fully transparent pixel is never seen, so it may be anything.
            if (p.A == 0) return;
            if (p.A < 255) soft++;
            Assert.True(p.R == 255 && p.G == 255 && p.B == 255, $"particle ({x}, {y}) is {p}");
        });
        Assert.True(soft > 100, "the particle has no soft edge");

        // Only the centre must be opaque white, which leaves the outline free.
        var confetti = sheet.Sprites["confetti"];
        Assert.Equal((255, 255, 255, 255), Pixel(confetti, confetti.Rect.Width / 2, confetti.Rect.Height / 2));
    }

    /// <summary>
    /// The share of pixels with alpha above 32 of 255, so a faint haze does not count as drawn. A
    /// 64 by 64 sprite needs 410 of its 4096 pixels to pass 0.1. Without the cast, integer division
    /// would give 0 for anything short of full.
    /// </summary>
    double Coverage(Sprite s)
    {
        int seen = 0;
        ForEachPixel(s, (x, y, p) => { if (p.A > 32) seen++; });
        return (double)seen / (s.Rect.Width * s.Rect.Height);
    }

    (byte R, byte G, byte B, byte A) Pixel(Sprite s, int x, int y)
    {
        var px = sheet.Texture.Pixels;
        // x and y count from the sprite's own corner and are not checked against its size: x equal
        // to the width reads the sheet pixel just outside the sprite.
        int i = ((s.Rect.Y + y) * sheet.Texture.Width + s.Rect.X + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    void ForEachPixel(Sprite s, Action<int, int, (byte R, byte G, byte B, byte A)> visit)
    {
        for (int y = 0; y < s.Rect.Height; y++)
            for (int x = 0; x < s.Rect.Width; x++)
                visit(x, y, Pixel(s, x, y));
    }

    /// <summary>
    /// n &amp; (n - 1) clears the lowest set bit, leaving 0 when there was just one: 8 &amp; 7 is
    /// 0, 12 &amp; 11 is 8. Zero would pass that test too, hence n &gt; 0.
    /// </summary>
    static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;
}
