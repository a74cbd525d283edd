/*
 * Checks the list of draw commands that a UI tree turns into: its order, rectangles, sprite
 * coordinates, colours and text runs. A test builds nodes under the fixture's root, calls Draw and
 * reads the commands back, often drawing again after one change to compare the two results.
 * Expected positions are in screen pixels, so the fixture's screen size decides the scale: 1080 ×
 * 1920 gives 1 and 540 × 960 gives 0.5. The last part of the code holds the building itself to a
 * cost: cached text measuring and no allocation per frame.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others
/// that share the name.
/// </summary>
[Collection(RunsAlone.Name)]
public class DrawListTests
{
    /// <summary>Fixed-width metrics that count how often they are asked.</summary>
    sealed class CountingMetrics : IFontMetrics
    {
        /// <summary>
        /// Widths come from the real fixed-width metrics, so the layout is the usual one and just
        /// the count is added. Line heights are passed on without being counted.
        /// </summary>
        readonly FixedWidthFontMetrics inner = new();
        public int Measures;
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) { Measures++; return inner.MeasureWidth(text, fontSize, bold); }
        public float LineHeight(float fontSize) => inner.LineHeight(fontSize);
    }

    /// <summary>
    /// The sprite takes pixels 100..200 of 200 across and 50 of 100 down, so it spans half of the
    /// sheet on both axes. The span checks of the half-filled bar rest on that 0.5.
    /// </summary>
    static Sprite SheetSprite()
    {
        var sheet = new Texture2D(200, 100, "ui");
        return new Sprite("ui_bar", sheet, new RectInt(100, 0, 100, 50), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// NaN has a row of its own because it fails every ordered comparison: a clamp made of plain
    /// less-than and greater-than tests would let it through, and here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        using var ui = new UIFixture();
        var img = UIFixture.Image(ui.Root, "Fill", new(100, 100));

        img.FillAmount = set;

        Assert.Equal(expected, img.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0.5f, 1f, 0.5f)]
    public void A_half_filled_bar_draws_half_of_its_rectangle_and_half_of_its_sprite(FillMethod method, int origin,
        float x, float y, float w, float h)
    {
        using var ui = new UIFixture(540, 960);
        var bar = UIFixture.Image(ui.Root, "Fill", new(800, 60));
        bar.Sprite = SheetSprite();
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        // The full bar is drawn first as the yardstick. The expected half is given in fractions of
        // it, so the test does not repeat the canvas arithmetic.
        var full = ui.Draw()[0];

        bar.FillAmount = 0.5f;
        var half = ui.Draw()[0];

        var f = full.Bounds;
        var b = half.Bounds;
        // Screen y runs down, so a vertical fill from origin 0 that starts at half the height (y
        // 0.5) is the lower half: the bar fills from the bottom up.
        Assert.Equal(f.X + f.Width * x, b.X, 3);
        Assert.Equal(f.Y + f.Height * y, b.Y, 3);
        Assert.Equal(f.Width * w, b.Width, 3);
        Assert.Equal(f.Height * h, b.Height, 3);
        // The sprite sits in the right half of its sheet: u runs 0.5..1, so a half fill spans a quarter of the sheet.
        float uSpan = MathF.Abs(half.Uv1.X - half.Uv0.X), vSpan = MathF.Abs(half.Uv3.Y - half.Uv0.Y);
        Assert.Equal(0.5f * w, uSpan, 4);
        Assert.Equal(0.5f * h, vSpan, 4);
    }

    [Fact]
    public void An_empty_bar_draws_nothing_and_a_quarter_radial_fill_covers_the_upper_right_quadrant()
    {
        using var ui = new UIFixture(1080, 1920);
        var img = UIFixture.Image(ui.Root, "CountImage", new(200, 200));
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        // A fill of 0 must yield no command at all, not one with an empty rectangle.
        Assert.Equal(0, ui.Draw().Count);

        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.25f;
        var list = ui.Draw();

        // At this screen size one canvas unit is one pixel, so the 200-unit image reaches 100
        // pixels from its centre.
        var centre = ui.Screen(Vector2.Zero);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        // The test does not fix how many commands a radial fill is cut into; it joins their bounds
        // and checks the outline of the whole.
        foreach (var c in list.Commands)
        {
            var r = c.Bounds;
            minX = MathF.Min(minX, r.XMin); maxX = MathF.Max(maxX, r.XMax);
            minY = MathF.Min(minY, r.YMin); maxY = MathF.Max(maxY, r.YMax);
        }
        Assert.Equal(centre.X, minX, 3);
        Assert.Equal(centre.X + 100, maxX, 3);
        Assert.Equal(centre.Y - 100, minY, 3); // screen y is down: the upper quadrant lies above the centre
        Assert.Equal(centre.Y, maxY, 3);
    }

    [Fact]
    public void Nodes_draw_depth_first_in_child_order()
    {
        using var ui = new UIFixture();
        var parent = UIFixture.Image(ui.Root, "parent", new(400, 400));
        parent.Color = new Color(1, 0, 0);
        UIFixture.Image(parent.Transform, "child", new(100, 100)).Color = new Color(0, 1, 0);
        UIFixture.Image(ui.Root, "sibling", new(100, 100)).Color = new Color(0, 0, 1);
        UIFixture.Image(parent.Transform, "hidden", new(100, 100)).SceneObject.SetActive(false);

        var list = ui.Draw();

        // The child comes before the sibling although both hang below nodes made earlier: a
        // subtree is finished before the next node starts. The inactive node leaves no command.
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)], list.Commands.ToArray().Select(c => c.Color));
    }

    [Fact]
    public void Opacity_groups_multiply_down_the_tree()
    {
        using var ui = new UIFixture();
        var outer = UIFixture.Node(ui.Root, "Settle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        outer.SceneObject.AddComponent<UIOpacityGroup>().Alpha = 0.5f;
        var inner = UIFixture.Node(outer.Transform, "panel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var innerGroup = inner.SceneObject.AddComponent<UIOpacityGroup>();
        innerGroup.Alpha = 0.5f;
        var img = UIFixture.Image(inner.Transform, "Flag", new(100, 100));
        img.Alpha = 0.8f;
        var text = new SceneObject("PrizeText");
        text.Transform.SetParent(inner.Transform, false);
        var label = text.AddComponent<UIText>();
        label.Text = "+ 35";

        var list = ui.Draw();
        // The image gets 0.5 × 0.5 × 0.8 = 0.2. The text has no alpha of its own set here and
        // shows the bare product of the two groups, 0.25.
        Assert.Equal(0.2f, list[0].Color.a, 5);
        Assert.Equal(0.25f, list[1].Color.a, 5);

        // One factor of zero makes the whole product zero, and then both the image and the text
        // drop out of the list.
        innerGroup.Alpha = 0;
        Assert.Equal(0, ui.Draw().Count);
    }

    [Fact]
    public void Texts_are_aligned_in_their_rectangle_and_scaled_with_the_canvas()
    {
        using var ui = new UIFixture(540, 960);
        var r = UIFixture.Node(ui.Root, "LevelText", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(600, 200), Vector2.Zero);
        var text = r.SceneObject.AddComponent<UIText>();
        text.Text = "LEVEL 7";
        text.FontSize = 40;
        text.Alignment = TextAnchor.UpperRight;

        var run = ui.Draw()[0];

        Assert.Equal(UIDrawKind.Text, run.Kind);
        Assert.Equal("LEVEL 7", run.TextSpan.ToString());
        Assert.Equal(20f, run.FontSize, 4); // 40 canvas units at half scale
        var box = ui.Screen(new Vector2(300, 100)); // the rectangle's top-right corner
        // Seven characters of 20 units make 140 canvas units, or 70 pixels at half scale. The run
        // starts at its left end, so right alignment puts P0 70 pixels left of the box's right
        // edge.
        float width = 7 * 40 * FixedWidthFontMetrics.Advance * 0.5f;
        Assert.Equal(box.X - width, run.P0.X, 3);
        Assert.Equal(box.Y, run.P0.Y, 3);
    }

    [Fact]
    public void Long_texts_wrap_at_spaces_within_the_width_and_line_feeds_always_break()
    {
        using var ui = new UIFixture(1080, 1920);
        // 10 characters of 20 units fit in 200.
        var r = UIFixture.Node(ui.Root, "hint", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 400), Vector2.Zero);
        var text = r.SceneObject.AddComponent<UIText>();
        text.FontSize = 40;
        text.Text = "tap to jump over\nthe cups";

        // "tap to jump" would need 11 characters, 220 units, so the line breaks before "jump";
        // "jump over" takes 180 and fits. The space at the break belongs to neither line.
        var lines = ui.Draw().Commands.ToArray().Select(c => c.TextSpan.ToString()).ToArray();

        Assert.Equal(["tap to", "jump over", "the cups"], lines);
        text.Wrap = false;
        // Without wrapping just the line feed splits the text, which leaves two runs.
        Assert.Equal(2, ui.Draw().Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var ui = new UIFixture(1080, 1920);
        var r = UIFixture.Node(ui.Root, "GoldText", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 100), Vector2.Zero);
        var text = r.SceneObject.AddComponent<UIText>();
        text.Text = "123456";
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 10;
        text.MaxSize = 90;

        // Six characters half a size wide fit 300 units at size 100, but the height of 100 stops it at the maximum of 90;
        // with a narrower box the width decides: 6 × 0.5 × s ≤ 150 gives 50.
        Assert.Equal(90f, ui.Draw()[0].FontSize, 3);
        // Resizing the box leaves the text untouched, so this also shows that a fitted size is
        // worked out again when the rectangle changes.
        r.SizeDelta = new Vector2(150, 100);
        Assert.Equal(50f, ui.Draw()[0].FontSize, 3);
    }

    [Fact]
    public void Text_layout_is_measured_once_until_the_text_changes()
    {
        using var ui = new UIFixture();
        var metrics = new CountingMetrics();
        ui.Engine.UI.FontMetrics = metrics;
        var r = UIFixture.Node(ui.Root, "GoldText", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 100), Vector2.Zero);
        var text = r.SceneObject.AddComponent<UIText>();
        text.Text = "120";

        ui.Draw();
        // The first draw may measure as often as it needs; its count is the mark that the later
        // draws must not pass.
        int first = metrics.Measures;
        ui.Draw();
        ui.Draw();
        // Without this check the test would also pass if the counting metrics were not in use, as
        // 0 equals 0.
        Assert.True(first > 0);
        Assert.Equal(first, metrics.Measures);

        text.Text = "140";
        ui.Draw();
        Assert.True(metrics.Measures > first);
    }

    [Fact]
    public void Nine_slice_keeps_the_corners_and_stretches_the_middle()
    {
        using var ui = new UIFixture(1080, 1920);
        var tex = new Texture2D(64, 64);
        var sprite = new Sprite("panel", tex, new RectInt(0, 0, 64, 64), new Vector2(0.5f, 0.5f), new Vector4(16, 16, 16, 16));
        var img = UIFixture.Image(ui.Root, "bgPanel", new(400, 200));
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;

        // The border is 16 on each side, so the middle is 400 − 32 = 368 by 200 − 32 = 168. Cell 0
        // is a corner and cell 4 the centre of the three by three grid, so the order of the cells
        // matters here.
        var cells = ui.Draw().Commands.ToArray();

        Assert.Equal(9, cells.Length);
        Assert.Equal(new Vector2(16, 16), cells[0].Bounds.Size); // a corner keeps its pixels
        Assert.Equal(new Vector2(368, 168), cells[4].Bounds.Size); // the middle takes the rest
        // A corner shows 16 of the 64 texture pixels, a quarter of the width, however large the
        // panel is.
        Assert.Equal(0.25f, cells[0].Uv1.X - cells[0].Uv0.X, 5);
    }

    [Fact]
    public void Building_the_draw_list_allocates_nothing_in_steady_state()
    {
        // The tree mixes an opacity group, a radial fill, wrapped text, a button and a slider, so
        // that their drawing paths are all inside the measured loop.
        using var ui = new UIFixture();
        var hud = UIFixture.Node(ui.Root, "main_ui", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        hud.SceneObject.AddComponent<UIOpacityGroup>().Alpha = 0.9f;
        var bar = UIFixture.Image(hud.Transform, "Fill", new(800, 40));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillAmount = 0.6f;
        var text = UIFixture.Node(hud.Transform, "GoldText", new(0, 1), new(0, 1), new(0, 1), new(300, 80), new(20, -20))
            .SceneObject.AddComponent<UIText>();
        text.Text = "GOLD 120 and more words to wrap";
        UIFixture.Button(hud.Transform, "setupBtn", new(120, 120));
        var slider = UIFixture.Node(hud.Transform, "MusicSlider", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(160, 60), Vector2.Zero)
            .SceneObject.AddComponent<UISlider>();
        slider.WholeNumbers = true;
        // This draw comes before the counter is read, so buffers and text layouts made on first
        // use are not charged to the loop.
        ui.Draw();

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // A tween moving a node each frame.
            var p = bar.Transform.LocalPosition;
            bar.Transform.LocalPosition = p with { Y = p.Y - 1 };
            ui.Draw();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
