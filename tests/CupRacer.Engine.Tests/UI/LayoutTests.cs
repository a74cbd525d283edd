/*
 * Checks the arithmetic that turns anchors, pivot, size and anchored position into a rectangle,
 * and how that stays in step with the transform. Rect is measured in the parent's space with y up,
 * while drawn bounds are in screen pixels with y down. Several tests write to the transform
 * directly, as a tween would, and then draw, because a layout pass must adopt such a move and not
 * undo it. Others go through the helpers that set anchors, offsets and size together.
 */
using System.Numerics;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares the four numbers one by one with an absolute tolerance, and prints both rectangles
    /// on failure.
    /// </summary>
    static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
                    && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    // Under the 1080 × 1920 canvas (centred pivot, so it spans x −540..540, y −960..960), on a 540 × 960 screen (scale 0.5).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Rect> Cases => new()
    {
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), new(0, 0), new(-100, -50, 200, 100), new(220, 455, 100, 50) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(300, 120), new(20, -30), new(-520, 810, 300, 120), new(10, 15, 150, 60) },
        { "bottom strip", new(0, 0), new(1, 0), new(0.5f, 0), new(-40, 200), new(0, 10), new(-520, -950, 1040, 200), new(10, 855, 520, 100) },
        { "stretched with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-100, -200), new(10, 20), new(-480, -840, 980, 1720), new(30, 40, 490, 860) },
        { "right edge, pivot bottom-right", new(1, 0.5f), new(1, 0.5f), new(1, 0), new(100, 100), new(-10, 0), new(430, 0, 100, 100), new(485, 430, 50, 50) },
    };

    /// <summary>
    /// Take the bottom strip: its width is 1080 − 40 = 1040, so x is −520, and y is −960 + 10 =
    /// −950. Its top at −750 lies 1710 below the canvas top, which at half scale is the screen y of
    /// 855.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rectangle_on_the_canvas_and_the_screen(
        string what, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, Rect inCanvas, Rect onScreen)
    {
        using var ui = new UIFixture(540, 960);
        var r = UIFixture.Node(ui.Root, what, anchorMin, anchorMax, pivot, size, position);
        r.SceneObject.AddComponent<UIImage>();

        // The rectangle is read before the first draw, so it has to be right without one.
        Near(inCanvas, r.Rect);
        var list = ui.Draw();
        Assert.Equal(1, list.Count);
        Near(onScreen, list[0].Bounds);
    }

    [Fact]
    public void A_stretched_rectangle_with_zero_offsets_covers_its_parent_exactly()
    {
        using var ui = new UIFixture();
        // Uneven pivots and anchors are used on purpose here: with centred ones a mistake in the
        // pivot arithmetic could cancel out.
        var parent = UIFixture.Node(ui.Root, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.2f, 0.7f), new(600, 400), new(50, 80));
        var child = UIFixture.Node(parent.Transform, "fill", new(0.3f, 0.1f), new(0.6f, 0.2f), new(0.9f, 0.1f), new(5, 5), new(7, 7));

        child.Stretch();

        // The child's Rect and the parent's LocalRect share the parent's pivot as their origin, so
        // they can be compared directly.
        Near(parent.LocalRect, child.Rect);
        Assert.Equal(Vector2.Zero, child.OffsetMin);
        Assert.Equal(Vector2.Zero, child.OffsetMax);
    }

    [Fact]
    public void Pinning_all_four_edges_then_opening_the_anchors_covers_the_canvas()
    {
        // The window manager's way of stretching a window over the canvas.
        using var ui = new UIFixture();
        var window = UIFixture.Node(ui.Root, "setup_ui", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 300), new(123, -45));

        // This leaves a small offset behind, which the edge calls below have to replace on both
        // axes.
        window.AnchoredPosition = new Vector2(0.5f, 0.5f);
        // Two calls act on each axis and the later one decides: Bottom replaces Top and Left
        // replaces Right. The window is then a point in the bottom-left corner.
        window.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 0);
        window.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, 0);
        window.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, 0);
        window.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 0);
        // The anchors open last. With position and size difference at zero, spreading them from
        // corner to corner is what gives the window the canvas size; an edge call made after this
        // would close them again on its axis.
        window.AnchorMin = Vector2.Zero;
        window.AnchorMax = Vector2.One;

        Near(new Rect(-540, -960, 1080, 1920), window.Rect);
        Assert.Equal(Vector2.Zero, window.AnchoredPosition);
        Assert.Equal(Vector2.Zero, window.SizeDelta);
    }

    /// <summary>
    /// For the right edge, x is 540 − 30 − 200 = 310; for the top, y is 960 − 40 − 300 = 620. The
    /// inset is measured inwards, whichever edge is named.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, 30, 200, -510, -50, 200, 100)]
    [InlineData(RectEdge.Right, 30, 200, 310, -50, 200, 100)]
    [InlineData(RectEdge.Top, 40, 300, -50, 620, 100, 300)]
    [InlineData(RectEdge.Bottom, 40, 300, -50, -920, 100, 300)]
    public void Inset_and_size_from_an_edge(RectEdge edge, float inset, float size, float x, float y, float w, float h)
    {
        using var ui = new UIFixture();
        var r = UIFixture.Node(ui.Root, "bar", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 0.75f), new(100, 100), Vector2.Zero);
        // The other axis stays centred: the rectangle's pivot sits on the canvas centre line.
        var before = r.Rect;

        r.SetInsetAndSizeFromParentEdge(edge, inset, size);

        // Just the axis of the named edge is compared with the row. The other is held to the
        // rectangle from before the call, which with this pivot starts at x −25 or y −75.
        bool vertical = edge is RectEdge.Top or RectEdge.Bottom;
        var got = r.Rect;
        if (vertical) Near(new Rect(before.X, y, before.Width, h), got);
        else Near(new Rect(x, before.Y, w, before.Height), got);
    }

    [Fact]
    public void Moving_the_local_y_moves_the_rectangle_and_the_anchored_position()
    {
        using var ui = new UIFixture(540, 960);
        var stripe = UIFixture.Node(ui.Root, "TopImage", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(1080, 300), new(0, -100));
        stripe.SceneObject.AddComponent<UIImage>();
        // The anchor is the canvas top at 960 and the anchored position is −100, so the local y is
        // 860 before anything moves.
        Assert.Equal(860f, stripe.Transform.LocalPosition.Y);
        float topBefore = ui.Draw()[0].Bounds.Y;

        // What a tween of the local y does: "local y to its current local y − 226".
        var p = stripe.Transform.LocalPosition;
        stripe.Transform.LocalPosition = p with { Y = p.Y - 226 };

        // The move goes into the anchored position, −100 − 226 = −326. The pivot is on the top
        // edge, so that edge is now at 960 − 326 = 634.
        Assert.Equal(new Vector2(0, -326), stripe.AnchoredPosition);
        Assert.Equal(960f - 326f, stripe.Rect.YMax, 3);
        // Down on the canvas is a larger y on the screen, and 226 units are 113 pixels at half
        // scale.
        Assert.Equal(topBefore + 226 * 0.5f, ui.Draw()[0].Bounds.Y, 3);
        Assert.Equal(634f, stripe.Transform.LocalPosition.Y); // layout leaves a code move in place
    }

    [Fact]
    public void A_resized_canvas_keeps_anchored_positions_and_moves_edge_anchored_nodes()
    {
        using var ui = new UIFixture(540, 960, CanvasScaleMode.Expand);
        var top = UIFixture.Node(ui.Root, "top", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(200, 100), new(0, -100));
        top.SceneObject.AddComponent<UIImage>();
        var p = top.Transform.LocalPosition;
        // The node is moved by code before the resize, so the test shows that such a move is kept
        // as a distance from the anchor and not as a fixed local position.
        top.Transform.LocalPosition = p with { Y = p.Y - 226 };

        ui.Engine.Input.ScreenSize = new Vector2(540, 1200); // taller: the canvas grows to 1080 × 2400
        var list = ui.Draw();

        // The canvas top goes from 960 to 1200 and the node follows it: its local y becomes 874,
        // while its distance from the top is still 326 units, or 163 pixels.
        Assert.Equal(new Vector2(0, -326), top.AnchoredPosition);
        Assert.Equal(1200f - 326f, top.Transform.LocalPosition.Y, 3);
        Assert.Equal(326f * 0.5f, list[0].Bounds.Y, 3);
    }

    [Fact]
    public void Code_built_nodes_keep_the_placement_the_game_gives_them()
    {
        using var ui = new UIFixture();
        var hud = UIFixture.Node(ui.Root, "main_ui", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var prize = UIFixture.Node(hud.Transform, "PrizeBgImage", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), new(-200, 300));

        // A flying coin: a new object under the HUD keeping its world placement, then an image and a rectangle.
        var coin = new SceneObject("gold");
        // The position is set while the coin has no parent and no rectangle. Neither the new
        // parent nor the added image may shift it.
        coin.Transform.Position = new Vector3(1, 2, 0);
        coin.Transform.SetParent(hud.Transform, true);
        // Adding the image is enough to give the object a rectangle, which is reached through the
        // image.
        var rect = coin.AddComponent<UIImage>().Rect;
        Assert.Equal(new Vector3(1, 2, 0), coin.Transform.Position);
        rect.SizeDelta = new Vector2(50, 50);
        rect.AnchoredPosition = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // Written after the size, anchors and anchored position, so this is the placement that
        // counts: (−200, 300) plus (−80, 79) is (−280, 379).
        coin.Transform.LocalPosition = prize.Transform.LocalPosition + new Vector3(-80, 79, 0);
        ui.Draw();
        Assert.Equal(new Vector3(-280, 379, 0), coin.Transform.LocalPosition);

        // A world-space move (what a position tween does) sticks as well.
        coin.Transform.Position = new Vector3(10, 20, 0);
        ui.Draw();
        Assert.Equal(new Vector3(10, 20, 0), coin.Transform.Position);
    }

    [Fact]
    public void Copies_keep_their_placement()
    {
        using var ui = new UIFixture();
        var template = UIFixture.Node(ui.Root, "panel", new(0, 1), new(0, 1), new(0, 1), new(200, 100), new(40, -60));
        var copy = ui.Engine.Instantiate(template.SceneObject, ui.Root).GetComponent<UIRect>()!;

        // The template's pivot is at (−540 + 40, 960 − 60) = (−500, 900), and the copy under the
        // same parent must give the same numbers.
        Assert.Equal(template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(new Vector2(40, -60), copy.AnchoredPosition);
        Assert.Equal(template.Rect, copy.Rect);
    }

    [Fact]
    public void Set_native_size_takes_the_sprite_size_and_closes_the_anchors()
    {
        using var ui = new UIFixture();
        var tex = new Texture2D(256, 128);
        var sprite = new Sprite("ui_you_lost", tex, new RectInt(0, 0, 240, 90), new Vector2(0.5f, 0.5f));
        // The anchors start apart, so the width is 0.6 × 1080 + 10 = 658 and the size difference
        // alone does not tell it.
        var r = UIFixture.Node(ui.Root, "Flag", new(0.2f, 0.5f), new(0.8f, 0.5f), new(0.5f, 0.5f), new(10, 10), Vector2.Zero);
        var img = r.SceneObject.AddComponent<UIImage>();
        img.Sprite = sprite;

        img.SetNativeSize();

        // The anchors must meet, or the parent's width would still be part of the size. The result
        // is the sprite's 240 × 90, not the 256 × 128 of its texture.
        Assert.Equal(r.AnchorMin, r.AnchorMax);
        Assert.Equal(new Vector2(240, 90), r.LocalRect.Size);
    }
}
