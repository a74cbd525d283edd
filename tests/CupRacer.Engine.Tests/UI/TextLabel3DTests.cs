/*
 * Checks TextLabel3D, text placed in the world through a UIRect: that a copy made by Instantiate
 * keeps the position it is given and is listed in engine.UI.Labels until destroyed, and that lines
 * are aligned inside the rectangle in world units.
 */
using System.Numerics;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.UI;

public class TextLabel3DTests
{
    [Fact]
    public void A_copied_hint_label_keeps_its_world_placement_and_is_listed_while_active()
    {
        using var engine = new Engine();
        var template = new SceneObject("HintText");
        var label = template.AddComponent<TextLabel3D>();
        template.AddComponent<UIRect>();
        label.FontSize = 0.5f;

        var copy = engine.Instantiate(template);
        copy.GetComponent<TextLabel3D>()!.Text = "+15";
        var rect = copy.GetComponent<UIRect>()!;
        rect.SizeDelta = new Vector2(50, 50);
        copy.Transform.LocalScale = Vector3.One;
        rect.AnchoredPosition = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        copy.Transform.EulerAngles = new Vector3(0, -55, 0);
        // Set after the anchors and anchored position, so the world position is what has to
        // survive the step.
        copy.Transform.Position = new Vector3(1.4f, 2.4f, 30f);
        engine.Step(0.016f);

        Assert.Equal(new Vector3(1.4f, 2.4f, 30f), copy.Transform.Position);
        // Rect includes the node's x and y, so they are subtracted to leave a 50 by 50 square
        // around the pivot.
        Assert.Equal(new Rect(-25, -25, 50, 50), rect.Rect.Offset(-new Vector2(1.4f, 2.4f)));
        Assert.Contains(copy.GetComponent<TextLabel3D>()!, engine.UI.Labels);

        EngineObject.DestroyImmediate(copy);
        Assert.Single(engine.UI.Labels); // the template's own label stays
    }

    /// <summary>
    /// The origin is the line's left and top edge. "+15" at size 1 measures 1.5 by 1, so LowerRight
    /// starts at 25 - 1.5 = 23.5 with its top at -25 + 1 = -24.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, -0.75f, 0.5f)]
    [InlineData(TextAnchor.UpperLeft, -25f, 25f)]
    [InlineData(TextAnchor.LowerRight, 23.5f, -24f)]
    public void Lines_are_aligned_in_the_rectangle_in_world_units(TextAnchor anchor, float x, float y)
    {
        using var engine = new Engine();
        var so = new SceneObject("HintPrizeText");
        so.AddComponent<UIRect>().SizeDelta = new Vector2(50, 50);
        var label = so.AddComponent<TextLabel3D>();
        label.Text = "+15";
        label.FontSize = 1f;
        label.Bold = false;
        label.Alignment = anchor;
        var metrics = new FixedWidthFontMetrics();

        Assert.Single(label.GetLines(metrics));
        Assert.Equal(new Vector2(x, y), label.LineOrigin(metrics, 0));
    }
}
