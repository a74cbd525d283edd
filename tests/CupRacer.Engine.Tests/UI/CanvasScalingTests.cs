/*
 * Checks how a canvas laid out for 1080 × 1920 is mapped onto screens of other shapes. Letterbox
 * keeps the canvas size and centres it between bars, while Expand lengthens the canvas along the
 * spare axis so that no offset is left. The tests start from the computed scale, size and offset,
 * then hold drawing, hit tests and point conversion to the same mapping.
 */
using System.Numerics;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.UI;

public class CanvasScalingTests
{
    [Theory]
    // width, height, mode, scale, canvas width, canvas height, offset x, offset y
    [InlineData(540, 960, CanvasScaleMode.Letterbox, 0.5f, 1080, 1920, 0, 0)]
    [InlineData(1000, 1000, CanvasScaleMode.Letterbox, 1000f / 1920f, 1080, 1920, 218.75f, 0)]
    [InlineData(1080, 1200, CanvasScaleMode.Letterbox, 0.625f, 1080, 1920, 202.5f, 0)]
    [InlineData(540, 1200, CanvasScaleMode.Letterbox, 0.5f, 1080, 1920, 0, 120)]
    [InlineData(1000, 1000, CanvasScaleMode.Expand, 1000f / 1920f, 1920, 1920, 0, 0)]
    [InlineData(540, 1200, CanvasScaleMode.Expand, 0.5f, 1080, 2400, 0, 0)]
    public void The_reference_canvas_scales_to_fit_the_screen(float w, float h, CanvasScaleMode mode,
        float scale, float cw, float ch, float ox, float oy)
    {
        using var ui = new UIFixture(w, h, mode);

        var s = ui.Canvas.ScalingFor(new Vector2(w, h));

        Assert.Equal(scale, s.Scale, 4);
        Assert.Equal(cw, s.Size.X, 2);
        Assert.Equal(ch, s.Size.Y, 2);
        Assert.Equal(ox, s.Offset.X, 3);
        Assert.Equal(oy, s.Offset.Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 1000)]
    public void A_full_canvas_panel_is_drawn_inside_the_letterbox_and_hit_only_there(float w, float h)
    {
        using var ui = new UIFixture(w, h);
        var panel = UIFixture.Node(ui.Root, "panel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<UIImage>().RaycastTarget = true;
        // The tighter axis sets the scale: at 1000 × 1000 it is min(0.926, 0.521), so the canvas
        // is 562.5 pixels wide and each side bar takes 218.75.
        float scale = MathF.Min(w / 1080f, h / 1920f);
        float barWidth = (w - 1080 * scale) / 2;

        var bounds = ui.Draw()[0].Bounds;

        Assert.Equal(barWidth, bounds.X, 3);
        Assert.Equal(0f, bounds.Y, 3);
        Assert.Equal(1080 * scale, bounds.Width, 3);
        Assert.Equal(h, bounds.Height, 3);
        Assert.True(Vector2.Distance(Vector2.Zero, ui.Canvas.ScreenToCanvasPoint(new Vector2(w / 2, h / 2), new Vector2(w, h))) < 1e-3f);
        Assert.True(ui.Engine.UI.IsOverUI(new Vector2(barWidth + 2, 10)));
        // At 540 × 960 the bars have no width, so there is no point beside the canvas to probe.
        if (barWidth > 0) Assert.False(ui.Engine.UI.IsOverUI(new Vector2(barWidth / 2, 10)));
    }

    [Fact]
    public void Screen_and_canvas_points_map_back_and_forth_with_y_up_on_the_canvas()
    {
        using var ui = new UIFixture(1000, 1000);
        var screen = new Vector2(1000, 1000);

        // The canvas origin is its centre, so (−540, 960) is its top-left corner, which lands at
        // the inner edge of the left bar, at the top of the screen.
        var topLeftOfCanvas = ui.Canvas.CanvasToScreenPoint(new Vector2(-540, 960), screen);
        var back = ui.Canvas.ScreenToCanvasPoint(new Vector2(300, 250), screen);

        Assert.Equal(218.75f, topLeftOfCanvas.X, 3);
        Assert.Equal(0f, topLeftOfCanvas.Y, 3);
        Assert.True(Vector2.Distance(new Vector2(300, 250), ui.Canvas.CanvasToScreenPoint(back, screen)) < 1e-3f);
        Assert.True(back.Y > 0); // above the screen's middle is up on the canvas
    }
}
